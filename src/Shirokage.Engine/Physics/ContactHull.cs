using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shirokage.Engine.Physics;

/// <summary>Sixteen floor-plane points stored inline.</summary>
[InlineArray(16)]
internal struct SixteenPoints
{
    private Vector2 element;
}

/// <summary>
/// The set of offsets at which a moving shape touches a fixed one (the fixed shape grown by the moving
/// one, mirrored): a convex core plus a radius. A sweep is then a ray from the origin through this set,
/// and an overlap is the origin lying inside it.
/// </summary>
internal struct ContactHull
{
    private const float Tiny = 1e-12f;

    private SixteenPoints points;
    private int count;
    private float radius;

    public static ContactHull Build(in Footprint fixedShape, in Footprint moving, float extraRadius = 0)
    {
        var hull = new ContactHull { radius = fixedShape.Radius + moving.Radius + extraRadius };
        if (moving.Count == 1)
        {
            var shift = moving.Core[0];
            for (var i = 0; i < fixedShape.Count; i++)
            {
                hull.points[i] = fixedShape.Core[i] - shift;
            }
            hull.count = fixedShape.Count;
            return hull;
        }
        if (fixedShape.Count == 1)
        {
            // Mirroring a counter-clockwise outline keeps it counter-clockwise.
            var shift = fixedShape.Core[0];
            for (var i = 0; i < moving.Count; i++)
            {
                hull.points[i] = shift - moving.Core[i];
            }
            hull.count = moving.Count;
            return hull;
        }
        Span<Vector2> cloud = stackalloc Vector2[16];
        var n = 0;
        for (var i = 0; i < fixedShape.Count; i++)
        {
            for (var j = 0; j < moving.Count; j++)
            {
                cloud[n++] = fixedShape.Core[i] - moving.Core[j];
            }
        }
        hull.count = ConvexHull(cloud[..n], hull.points);
        return hull;
    }

    /// <summary>
    /// Where the ray o + d t lies in the set: [enter, exit], with the outward normal where it enters.
    /// A zero d answers the whole line when o is inside and nothing otherwise.
    /// </summary>
    public readonly bool Intersect(Vector2 o, Vector2 d, out float enter, out float exit, out Vector2 normal)
    {
        enter = float.PositiveInfinity;
        exit = float.NegativeInfinity;
        normal = Vector2.Zero;
        var any = false;
        if (count >= 3 && Polygon(o, d, out var e, out var x, out var nn))
        {
            Merge(ref enter, ref exit, ref normal, ref any, e, x, nn);
        }
        if (radius > 0)
        {
            for (var i = 0; i < count; i++)
            {
                if (Circle(o, d, points[i], radius, out var e2, out var x2, out var n2))
                {
                    Merge(ref enter, ref exit, ref normal, ref any, e2, x2, n2);
                }
            }
            var edges = count == 2 ? 1 : count >= 3 ? count : 0;
            for (var i = 0; i < edges; i++)
            {
                if (EdgeBand(o, d, points[i], points[(i + 1) % count], radius, out var e3, out var x3, out var n3))
                {
                    Merge(ref enter, ref exit, ref normal, ref any, e3, x3, n3);
                }
            }
        }
        return any;
    }

    /// <summary>
    /// When the origin is inside the set, the shortest move that brings it to the boundary (the push that
    /// separates the moving shape from the fixed one).
    /// </summary>
    public readonly bool Penetration(out Vector2 push)
    {
        push = Vector2.Zero;
        if (count >= 3)
        {
            var inside = true;
            var best = float.PositiveInfinity;
            var bestNormal = Vector2.Zero;
            for (var i = 0; i < count; i++)
            {
                var a = points[i];
                var edge = points[(i + 1) % count] - a;
                var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
                var distance = -Vector2.Dot(normal, a);
                if (distance > 0)
                {
                    inside = false;
                    break;
                }
                if (-distance < best)
                {
                    best = -distance;
                    bestNormal = normal;
                }
            }
            if (inside)
            {
                push = bestNormal * (best + radius);
                return true;
            }
        }
        var closest = ClosestCorePoint();
        var gap = closest.Length();
        if (gap >= radius)
        {
            return false;
        }
        // The origin sits at a depth of radius - gap; leave along the line from the core to it.
        var away = gap > 1e-6f ? -closest / gap : Vector2.UnitX;
        push = away * (radius - gap);
        return true;
    }

    private readonly Vector2 ClosestCorePoint()
    {
        if (count == 1)
        {
            return points[0];
        }
        var best = points[0];
        var bestLength = best.LengthSquared();
        var edges = count == 2 ? 1 : count;
        for (var i = 0; i < edges; i++)
        {
            var a = points[i];
            var ab = points[(i + 1) % count] - a;
            var t = Math.Clamp(-Vector2.Dot(a, ab) / MathF.Max(ab.LengthSquared(), Tiny), 0f, 1f);
            var p = a + (ab * t);
            var length = p.LengthSquared();
            if (length < bestLength)
            {
                best = p;
                bestLength = length;
            }
        }
        return best;
    }

    private static void Merge(ref float enter, ref float exit, ref Vector2 normal, ref bool any, float e, float x, Vector2 n)
    {
        // The pieces together form one convex set, so the ray's stretch in it runs from the first entry to the last exit.
        if (e < enter)
        {
            enter = e;
            normal = n;
        }
        exit = MathF.Max(exit, x);
        any = true;
    }

    private readonly bool Polygon(Vector2 o, Vector2 d, out float enter, out float exit, out Vector2 normal)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        normal = Vector2.Zero;
        for (var i = 0; i < count; i++)
        {
            var a = points[i];
            var edge = points[(i + 1) % count] - a;
            var n = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            var distance = Vector2.Dot(n, o - a);
            var rate = Vector2.Dot(n, d);
            if (MathF.Abs(rate) < Tiny)
            {
                if (distance > 0)
                {
                    return false;
                }
                continue;
            }
            var t = -distance / rate;
            if (rate < 0)
            {
                if (t > enter)
                {
                    enter = t;
                    normal = n;
                }
            }
            else if (t < exit)
            {
                exit = t;
            }
            if (enter > exit)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Circle(Vector2 o, Vector2 d, Vector2 center, float r, out float enter, out float exit, out Vector2 normal)
    {
        var f = o - center;
        var a = Vector2.Dot(d, d);
        var c = Vector2.Dot(f, f) - (r * r);
        normal = Vector2.Zero;
        if (a < Tiny)
        {
            enter = float.NegativeInfinity;
            exit = float.PositiveInfinity;
            return c <= 0;
        }
        var b = Vector2.Dot(f, d);
        var disc = (b * b) - (a * c);
        if (disc < 0)
        {
            enter = exit = 0;
            return false;
        }
        var root = MathF.Sqrt(disc);
        enter = (-b - root) / a;
        exit = (-b + root) / a;
        var at = f + (d * enter);
        normal = at.LengthSquared() > Tiny ? Vector2.Normalize(at) : -Vector2.Normalize(d);
        return true;
    }

    /// <summary>The band of half-width r on both sides of the edge a-b, ends cut square.</summary>
    private static bool EdgeBand(Vector2 o, Vector2 d, Vector2 a, Vector2 b, float r, out float enter, out float exit, out Vector2 normal)
    {
        var middle = (a + b) * 0.5f;
        var along = b - a;
        var half = along.Length() * 0.5f;
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        normal = Vector2.Zero;
        if (half < 1e-7f)
        {
            return false;
        }
        var u = along / (half * 2f);
        var side = new Vector2(u.Y, -u.X);
        return Slab(o - middle, d, u, half, ref enter, ref exit, ref normal)
            && Slab(o - middle, d, side, r, ref enter, ref exit, ref normal);
    }

    private static bool Slab(Vector2 offset, Vector2 d, Vector2 axis, float half, ref float enter, ref float exit, ref Vector2 normal)
    {
        var s = Vector2.Dot(offset, axis);
        var rate = Vector2.Dot(d, axis);
        if (MathF.Abs(rate) < Tiny)
        {
            return MathF.Abs(s) <= half;
        }
        var t0 = (-half - s) / rate;
        var t1 = (half - s) / rate;
        var entryNormal = -axis;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
            entryNormal = axis;
        }
        if (t0 > enter)
        {
            enter = t0;
            normal = entryNormal;
        }
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    /// <summary>Monotone chain: the counter-clockwise hull of the points, collinear points dropped.</summary>
    private static int ConvexHull(Span<Vector2> cloud, Span<Vector2> into)
    {
        for (var i = 1; i < cloud.Length; i++)
        {
            var p = cloud[i];
            var j = i - 1;
            while (j >= 0 && (cloud[j].X > p.X || (cloud[j].X == p.X && cloud[j].Y > p.Y)))
            {
                cloud[j + 1] = cloud[j];
                j--;
            }
            cloud[j + 1] = p;
        }
        Span<Vector2> chain = stackalloc Vector2[(cloud.Length * 2) + 1];
        var k = 0;
        for (var i = 0; i < cloud.Length; i++)
        {
            while (k >= 2 && Cross(chain[k - 2], chain[k - 1], cloud[i]) <= 1e-9f)
            {
                k--;
            }
            chain[k++] = cloud[i];
        }
        for (int i = cloud.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(chain[k - 2], chain[k - 1], cloud[i]) <= 1e-9f)
            {
                k--;
            }
            chain[k++] = cloud[i];
        }
        var n = Math.Max(1, k - 1);
        if (n == 2 && Vector2.DistanceSquared(chain[0], chain[1]) < 1e-12f)
        {
            n = 1;
        }
        chain[..n].CopyTo(into);
        return n;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
