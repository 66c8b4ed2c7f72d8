using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>Builds the shared primitive shapes.</summary>
internal static class MeshBuilder
{
    public static Mesh Box()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // One quad per face so faces can be shaded separately.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero; the top and bottom faces therefore use x.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var start = vertices.Count;
            vertices.Add((normal - u - v) * 0.5f);
            vertices.Add((normal + u - v) * 0.5f);
            vertices.Add((normal + u + v) * 0.5f);
            vertices.Add((normal - u + v) * 0.5f);
            // Indices count from this face's first corner. Six faces of four unshared corners give
            // 24 vertices and 12 triangles.
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new Mesh([.. vertices], [.. triangles], MeshPrimitive.Box, copy: false);
    }

    public static Mesh Plane() =>
        new(
            [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            [0, 2, 1, 0, 3, 2],
            MeshPrimitive.Plane,
            copy: false);

    public static Mesh Disc(int segments)
    {
        // Vertex 0 is left at the origin as the centre; the rim takes 1 to segments.
        var vertices = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        for (var i = 0; i < segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            vertices[i + 1] = new Vector3(MathF.Sin(angle) * 0.5f, 0, MathF.Cos(angle) * 0.5f);
            triangles[3 * i] = 0;
            triangles[(3 * i) + 1] = i + 1;
            // The remainder closes the fan: with 48 segments the last triangle is 0, 48, 1.
            triangles[(3 * i) + 2] = ((i + 1) % segments) + 1;
        }
        return new Mesh(vertices, triangles, MeshPrimitive.Disc, copy: false);
    }

    public static Mesh Sphere(int segments, int rings) => Revolve(segments, Profile(rings, 0, 0), MeshPrimitive.Sphere);

    /// <summary>A vertical capsule of diameter 1 and height 2: hemispheres on a unit cylinder.</summary>
    public static Mesh Capsule(int segments, int capRings) => Revolve(segments, Profile(capRings, 0.5f, 0.5f), MeshPrimitive.Capsule);

    public static Mesh Cylinder(int segments)
    {
        (float Radius, float Y)[] profile = [(0, 1), (0.5f, 1), (0.5f, -1), (0, -1)];
        return Revolve(segments, profile, MeshPrimitive.Cylinder);
    }

    /// <summary>Top to bottom (radius, height) points of a half-sphere profile stretched by the given offsets.</summary>
    private static (float Radius, float Y)[] Profile(int rings, float topOffset, float bottomOffset)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i <= rings; i++)
        {
            var a = i * MathF.PI / 2 / rings;
            points.Add((MathF.Sin(a) * 0.5f, (MathF.Cos(a) * 0.5f) + topOffset));
        }
        // The equator is added again on purpose. With offsets of 0.5 the two copies lie at y 0.5
        // and -0.5, and the band between them is the capsule's straight wall; for the sphere they
        // coincide and the band has no area.
        for (var i = 0; i <= rings; i++)
        {
            var a = (MathF.PI / 2) + (i * MathF.PI / 2 / rings);
            points.Add((MathF.Sin(a) * 0.5f, (MathF.Cos(a) * 0.5f) - bottomOffset));
        }
        return [.. points];
    }

    /// <summary>Turns a profile about the y axis.</summary>
    internal static Mesh Revolve(int segments, (float Radius, float Y)[] profile, MeshPrimitive primitive)
    {
        var columns = segments + 1;
        var vertices = new Vector3[profile.Length * columns];
        for (var p = 0; p < profile.Length; p++)
        {
            for (var s = 0; s < columns; s++)
            {
                var angle = s * MathF.Tau / segments;
                vertices[(p * columns) + s] = new Vector3(MathF.Sin(angle) * profile[p].Radius, profile[p].Y, MathF.Cos(angle) * profile[p].Radius);
            }
        }
        var triangles = new List<int>();
        for (var p = 0; p < profile.Length - 1; p++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (p * columns) + s;
                var b = a + columns;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        return new Mesh(vertices, [.. triangles], primitive, copy: false);
    }
}
