using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>A box, turned about y with its object: walls. Tilts other than about y are ignored.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local units (scaled by the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Footprint WorldFootprint()
    {
        var center = WorldCenter;
        var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        return Footprint.Rectangle(
            new Vector2(center.X, center.Z),
            Footprint.Heading(Transform.Rotation),
            half.X,
            half.Z,
            center.Y - half.Y,
            center.Y + half.Y);
    }
}
