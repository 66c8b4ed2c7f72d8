using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Audio;

namespace Shirokage.Game.Run;

/// <summary>
/// The gameplay camera rig: trails the player's character at an offset, clamped to the arena, easing
/// halfway towards its place every physics step. The audio listener rides with the real camera.
/// </summary>
public sealed class CameraController : Component
{
    public static CameraController? Instance { get => RegisteredInstance<CameraController>.Value; set => RegisteredInstance<CameraController>.Value = value; }

    public const float ClampX = 7.8f;
    public const float MinZ = -10.5f;
    public const float MaxZ = -2.5f;

    public Transform? targetView;
    public Vector3 CameraOffSet = new(0, 14, -9);
    public bool SimulatePosition;
    public Transform? CameraBrainDir;

    protected override void OnCreate()
    {
        if (Instance is { } older && older != this && !older.SceneObject.IsDestroyed)
        {
            // One rig at a time: the newest wins and the registration never points at a removed rig.
            World.Destroy(older.SceneObject);
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnStart() => Snap();

    protected override void OnFrame()
    {
        if (SimulatePosition)
        {
            SimulatePosition = false;
            Snap();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (targetView is null || targetView.SceneObject.IsDestroyed)
        {
            return;
        }
        if (CameraBrainDir is not null && AudioManager.Instance?.AudioListener is { } listener)
        {
            listener.Transform.SetPositionAndRotation(CameraBrainDir.Position, CameraBrainDir.Rotation);
        }
        Transform.Position = Vector3.Lerp(Transform.Position, NextPlace(), 0.5f);
    }

    /// <summary>Where the rig wants to be: the target plus the offset, clamped to the arena's camera box.</summary>
    public Vector3 NextPlace()
    {
        var target = targetView?.Position ?? Transform.Position - CameraOffSet;
        var p = target + CameraOffSet;
        return new Vector3(Math.Clamp(p.X, -ClampX, ClampX), p.Y, Math.Clamp(p.Z, MinZ, MaxZ));
    }

    private void Snap()
    {
        if (targetView is null)
        {
            return;
        }
        Transform.Position = NextPlace();
        Transform.Rotation = Rotations.LookRotation(targetView.Position - Transform.Position, Vector3.UnitY);
    }
}
