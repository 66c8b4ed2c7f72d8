using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>A rectangle on the floor plane (x and z), from <see cref="Min"/> to <see cref="Max"/>.</summary>
public readonly record struct FloorBounds(Vector2 Min, Vector2 Max)
{
    /// <summary>The rectangle of the given half extents round a centre, shrunk on every side by the margin (never past its middle).</summary>
    public static FloorBounds Around(Vector3 centre, float halfX, float halfZ, float margin = 0)
    {
        var hx = MathF.Max(halfX - margin, 0);
        var hz = MathF.Max(halfZ - margin, 0);
        return new FloorBounds(new Vector2(centre.X - hx, centre.Z - hz), new Vector2(centre.X + hx, centre.Z + hz));
    }

    public bool Contains(Vector3 point) => point.X >= Min.X && point.X <= Max.X && point.Z >= Min.Y && point.Z <= Max.Y;

    /// <summary>The point moved onto the rectangle along x and z; its height is kept.</summary>
    public Vector3 Clamp(Vector3 point) => new(Math.Clamp(point.X, Min.X, Max.X), point.Y, Math.Clamp(point.Z, Min.Y, Max.Y));
}
