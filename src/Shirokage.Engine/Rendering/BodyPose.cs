namespace Shirokage.Engine.Rendering;

/// <summary>
/// How the figure stands this frame: the pose, how far through it (0 to 1), where the run cycle is
/// (radians) and the run's share of full speed (0 to 1).
/// </summary>
public readonly record struct BodyPose(BodyPoseKind Kind, float Progress, float RunCycle, float RunAmount)
{
    // The sword arm's turn about the vertical (radians): resting forward-out, drawn back, swept across.
    private const float Rest = 0.6f;
    private const float Back = 2.3f;
    private const float Across = -1.3f;

    public static BodyPose Idle => new(BodyPoseKind.Idle, 0, 0, 0);

    /// <summary>
    /// The turn of the sword hand about the vertical, in radians (0 points the blade straight ahead): it
    /// draws back through the wind-up, sweeps across in the strike and returns in the recovery.
    /// </summary>
    public float BladeAngle => Kind switch
    {
        BodyPoseKind.WindUp => Rest + ((Back - Rest) * Ease(Progress)),
        BodyPoseKind.Strike => Back + ((Across - Back) * Ease(Progress)),
        BodyPoseKind.Recovery => Across + ((Rest - Across) * Ease(Progress)),
        BodyPoseKind.Run => Rest + (MathF.Sin(RunCycle) * 0.15f),
        _ => Rest,
    };

    private static float Ease(float t) => t * t * (3 - (2 * t));
}
