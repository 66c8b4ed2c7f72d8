using Shirokage.Engine.Core;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// Gives the real camera a transform: every frame this object takes the pose the camera brain worked out,
/// so whatever rides with the camera (the audio listener during play) can follow it like any object.
/// </summary>
public sealed class RealCameraFollower : Component
{
    protected override void OnCreate() => Follow();

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        var pose = World.Cameras.Pose;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
