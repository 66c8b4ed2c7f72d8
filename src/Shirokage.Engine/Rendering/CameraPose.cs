using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>Where the real camera is and how it projects. Field of view is vertical, in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, bool Orthographic = false, float OrthographicSize = 5f)
{
    /// <summary>The pose before any virtual camera exists: high above the arena, looking down and forward.</summary>
    public static CameraPose Default { get; } =
        new(new Vector3(0, 18, -10), Core.Rotations.LookRotation(new Vector3(0, -18, 10), Vector3.UnitY), 60f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public static CameraPose Lerp(CameraPose from, CameraPose to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraPose(
            Vector3.Lerp(from.Position, to.Position, t),
            Quaternion.Slerp(from.Rotation, to.Rotation, t),
            from.FieldOfView + ((to.FieldOfView - from.FieldOfView) * t),
            t < 0.5f ? from.Orthographic : to.Orthographic,
            from.OrthographicSize + ((to.OrthographicSize - from.OrthographicSize) * t));
    }
}
