using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Audio;

namespace Shirokage.Game.Run;

/// <summary>
/// The gameplay camera rig: trails the player's character at an offset, clamped to the arena, easing
/// halfway towards its place every physics step. The audio listener rides with the real camera.
/// The clamps let the view follow the fighter to every wall with the wall in sight: the fighter standing
/// against any wall stays inside the picture below the HUD's band. The aim is lifted by
/// <see cref="AimLiftDegrees"/> above the target, so the target sits in the middle of the part of the
/// picture below that band rather than in the middle of the whole picture.
/// </summary>
public sealed class CameraController : Component
{
    public static CameraController? Instance { get => RegisteredInstance<CameraController>.Value; set => RegisteredInstance<CameraController>.Value = value; }

    public const float ClampX = 10f;
    public const float MinZ = -12f;
    public const float MaxZ = 1.5f;

    public Transform? targetView;
    public Vector3 CameraOffSet = new(0, 14, -9);
    public bool SimulatePosition;
    public Transform? CameraBrainDir;

    /// <summary>How far the aim is turned up from the line to the target, about the view's horizontal axis.</summary>
    public float AimLiftDegrees;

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
        Transform.Rotation = Aim(targetView.Position - Transform.Position, AimLiftDegrees);
    }

    /// <summary>The rotation looking along <paramref name="toTarget"/> with world up, turned up by <paramref name="liftDegrees"/>.</summary>
    public static Quaternion Aim(Vector3 toTarget, float liftDegrees)
    {
        var look = Rotations.LookRotation(toTarget, Vector3.UnitY);
        if (liftDegrees == 0)
        {
            return look;
        }
        // Turning about the view's own x axis by a negative angle raises the view.
        return look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -liftDegrees * MathF.PI / 180);
    }
}
