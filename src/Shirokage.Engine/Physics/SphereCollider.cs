using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>A ball; physics sees it as its circle on the floor over its height.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override Footprint WorldFootprint()
    {
        var center = WorldCenter;
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return Footprint.Circle(new Vector2(center.X, center.Z), radius, center.Y - radius, center.Y + radius);
    }
}
