using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>
/// An upright capsule: characters. Physics sees it as its circle on the floor over its full height,
/// whatever the object's tilt.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height, caps included; never less than the diameter.</summary>
    public float Height { get; set; } = 2f;

    internal override Footprint WorldFootprint()
    {
        var center = WorldCenter;
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = Radius * MathF.Max(scale.X, scale.Z);
        var halfHeight = MathF.Max(Height * scale.Y, radius * 2f) * 0.5f;
        return Footprint.Circle(new Vector2(center.X, center.Z), radius, center.Y - halfHeight, center.Y + halfHeight);
    }
}
