namespace Shirokage.Engine.Rendering;

/// <summary>
/// How the figure stands this frame: the pose, how far through it (0 to 1), where the run cycle is
/// (radians) and the run's share of full speed (0 to 1).
/// </summary>
public readonly record struct BodyPose(BodyPoseKind Kind, float Progress, float RunCycle, float RunAmount)
{
    public static BodyPose Idle => new(BodyPoseKind.Idle, 0, 0, 0);
}
