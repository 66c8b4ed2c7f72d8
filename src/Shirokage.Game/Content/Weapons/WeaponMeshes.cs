using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Weapons;

/// <summary>
/// Shapes of the weapons that the primitives do not give: curved, tapering blades and the bow's limbs.
/// Each is a thin slab drawn from both sides, in the holder's frame (+z away from the hand, y up).
/// </summary>
internal static class WeaponMeshes
{
    /// <summary>
    /// A blade from z = 0 to <paramref name="length"/>: its width tapers to a point and its centre line
    /// rises by <paramref name="curve"/> at the tip, like a drawn katana.
    /// </summary>
    public static Mesh CurvedBlade(float length, float width, float thickness, float curve, int segments = 12)
    {
        var line = new List<(Vector3 Centre, float HalfWidth)>();
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            // The last fifth narrows quickly into the point (kissaki).
            var taper = t < 0.8f ? 1 - (0.25f * t) : (1 - 0.2f) * (1 - t) / 0.2f;
            line.Add((new Vector3(0, curve * t * t, length * t), 0.5f * width * taper));
        }
        return Slab(line, thickness);
    }

    /// <summary>
    /// The bow's stave: an arc in the y–z plane through the grip at the origin, bulging forward (+z),
    /// tips <paramref name="halfHeight"/> above and below.
    /// </summary>
    public static Mesh BowStave(float halfHeight, float depth, float width, int segments = 16)
    {
        var line = new List<(Vector3 Centre, float HalfWidth)>();
        for (var i = 0; i <= segments; i++)
        {
            var t = (i / (float)segments * 2) - 1;
            var y = halfHeight * t;
            var z = depth * (1 - (t * t));
            // Thicker at the grip, slim at the tips.
            line.Add((new Vector3(0, y, z - depth), 0.5f * width * (1 - (0.6f * MathF.Abs(t)))));
        }
        return Slab(line, width * 0.6f, alongY: true);
    }

    /// <summary>A thin ribbon along the centre line, widened in y (or in z when the line runs along y), with thickness in x.</summary>
    private static Mesh Slab(List<(Vector3 Centre, float HalfWidth)> line, float thickness, bool alongY = false)
    {
        var spread = alongY ? Vector3.UnitZ : Vector3.UnitY;
        var half = thickness / 2;
        var vertices = new List<Vector3>();
        foreach (var (centre, halfWidth) in line)
        {
            var edge = spread * halfWidth;
            vertices.Add(centre + edge + new Vector3(half, 0, 0));
            vertices.Add(centre - edge + new Vector3(half, 0, 0));
            vertices.Add(centre + edge - new Vector3(half, 0, 0));
            vertices.Add(centre - edge - new Vector3(half, 0, 0));
        }
        var triangles = new List<int>();
        for (var i = 0; i < line.Count - 1; i++)
        {
            var a = i * 4;
            var b = (i + 1) * 4;
            // Both faces, and the two edges, each wound both ways so the slab shows from any side.
            Quad(triangles, a, a + 1, b + 1, b);
            Quad(triangles, a + 2, a + 3, b + 3, b + 2);
            Quad(triangles, a, b, b + 2, a + 2);
            Quad(triangles, a + 1, b + 1, b + 3, a + 3);
        }
        return new Mesh([.. vertices], [.. triangles]);
    }

    private static void Quad(List<int> triangles, int a, int b, int c, int d)
    {
        triangles.AddRange([a, b, c, a, c, d, a, c, b, a, d, c]);
    }
}
