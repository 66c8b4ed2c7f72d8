using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shirokage.Engine.Physics;

/// <summary>Four floor-plane points stored inline, so shapes never allocate.</summary>
[InlineArray(4)]
internal struct FourPoints
{
    private Vector2 element;
}

/// <summary>
/// A shape as the 2.5D physics sees it: a convex core on the floor plane (a point, a segment or a
/// rectangle, in x-z as <see cref="Vector2"/> (x, z)) grown by a radius, standing over a vertical range.
/// Rectangle corners run counter-clockwise in that plane.
/// </summary>
internal struct Footprint
{
    public FourPoints Core;
    public int Count;
    public float Radius;
    public float MinY;
    public float MaxY;

    public static Footprint Circle(Vector2 center, float radius, float minY, float maxY)
    {
        var shape = new Footprint { Count = 1, Radius = radius, MinY = minY, MaxY = maxY };
        shape.Core[0] = center;
        return shape;
    }

    public static Footprint Stadium(Vector2 a, Vector2 b, float radius, float minY, float maxY)
    {
        if (Vector2.DistanceSquared(a, b) < 1e-12f)
        {
            return Circle(a, radius, minY, maxY);
        }
        var shape = new Footprint { Count = 2, Radius = radius, MinY = minY, MaxY = maxY };
        shape.Core[0] = a;
        shape.Core[1] = b;
        return shape;
    }

    /// <summary>A rectangle with its local z axis along <paramref name="forward"/> (a unit vector in x-z).</summary>
    public static Footprint Rectangle(Vector2 center, Vector2 forward, float halfX, float halfZ, float minY, float maxY)
    {
        var right = new Vector2(forward.Y, -forward.X);
        var x = right * halfX;
        var z = forward * halfZ;
        var shape = new Footprint { Count = 4, MinY = minY, MaxY = maxY };
        shape.Core[0] = center - x - z;
        shape.Core[1] = center + x - z;
        shape.Core[2] = center + x + z;
        shape.Core[3] = center - x + z;
        return shape;
    }

    /// <summary>The unit x-z heading of a rotation's forward (its right when it looks straight up or down).</summary>
    public static Vector2 Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var heading = new Vector2(forward.X, forward.Z);
        if (heading.LengthSquared() < 1e-10f)
        {
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            heading = new Vector2(-right.Z, right.X);
        }
        return heading.LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(heading);
    }

    public readonly Vector2 BoundsMin
    {
        get
        {
            var min = Core[0];
            for (var i = 1; i < Count; i++)
            {
                min = Vector2.Min(min, Core[i]);
            }
            return min - new Vector2(Radius);
        }
    }

    public readonly Vector2 BoundsMax
    {
        get
        {
            var max = Core[0];
            for (var i = 1; i < Count; i++)
            {
                max = Vector2.Max(max, Core[i]);
            }
            return max + new Vector2(Radius);
        }
    }

    public readonly float CenterY => (MinY + MaxY) * 0.5f;

    public readonly Vector2 Centroid
    {
        get
        {
            var sum = Vector2.Zero;
            for (var i = 0; i < Count; i++)
            {
                sum += Core[i];
            }
            return sum / Count;
        }
    }

    public void Translate(Vector3 offset)
    {
        var flat = new Vector2(offset.X, offset.Z);
        for (var i = 0; i < Count; i++)
        {
            Core[i] += flat;
        }
        MinY += offset.Y;
        MaxY += offset.Y;
    }

    /// <summary>The point of the shape farthest along a floor direction.</summary>
    public readonly Vector2 Support(Vector2 direction)
    {
        var best = Core[0];
        var bestDot = Vector2.Dot(best, direction);
        var ties = 1;
        var sum = best;
        for (var i = 1; i < Count; i++)
        {
            var dot = Vector2.Dot(Core[i], direction);
            if (dot > bestDot + 1e-5f)
            {
                best = Core[i];
                bestDot = dot;
                sum = best;
                ties = 1;
            }
            else if (dot > bestDot - 1e-5f)
            {
                sum += Core[i];
                ties++;
            }
        }
        // A flat side touching gives the middle of that side.
        var point = ties > 1 ? sum / ties : best;
        return direction.LengthSquared() > 0 ? point + (Vector2.Normalize(direction) * Radius) : point;
    }
}
