namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// Low-poly shapes for figure parts: a figure is a few dozen of them drawn every frame, and at play size
/// eight sides round a limb are as round as sixteen.
/// </summary>
public static class FigureShapes
{
    private static readonly Lazy<Mesh> SphereMesh = new(() => Round(9, 5));
    private static readonly Lazy<Mesh> BoxMesh = new(MeshBuilder.Box);
    private static readonly Lazy<Mesh> ConeMesh = new(() => MeshBuilder.Revolve(12, [(0, 1), (0.5f, 0), (0, 0)], MeshPrimitive.Custom));

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A box of 1 x 1 x 1.</summary>
    public static Mesh Box => BoxMesh.Value;

    /// <summary>A closed cone: base of diameter 1 at y = 0, apex at y = 1.</summary>
    public static Mesh Cone => ConeMesh.Value;

    /// <summary>A limb from its joint at the origin down -y for the length, round at both ends, tapering from one radius to the other.</summary>
    public static Mesh Limb(float length, float topRadius, float bottomRadius)
    {
        var profile = new List<(float, float)>();
        const int Cap = 2;
        for (var i = 0; i <= Cap; i++)
        {
            var a = i * MathF.PI / 2 / Cap;
            profile.Add((MathF.Sin(a) * topRadius, MathF.Cos(a) * topRadius));
        }
        for (var i = 0; i <= Cap; i++)
        {
            var a = (MathF.PI / 2) + (i * MathF.PI / 2 / Cap);
            profile.Add((MathF.Sin(a) * bottomRadius, (MathF.Cos(a) * bottomRadius) - length));
        }
        return MeshBuilder.Revolve(8, [.. profile], MeshPrimitive.Custom);
    }

    private static Mesh Round(int segments, int rings)
    {
        var profile = new (float, float)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = i * MathF.PI / rings;
            profile[i] = (MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f);
        }
        return MeshBuilder.Revolve(segments, profile, MeshPrimitive.Custom);
    }

    /// <summary>A flat ring in the x-z plane between the radii (a hat band).</summary>
    public static Mesh Ring(float inner, float outer, float height)
    {
        return MeshBuilder.Revolve(14, [(inner, height / 2), (outer, height / 2), (outer, -height / 2), (inner, -height / 2), (inner, height / 2)], MeshPrimitive.Custom);
    }
}
