using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>
/// Triangles in the owner's local frame. Immutable: a changed shape is a new mesh, so the host can keep
/// one uploaded copy per mesh. The shared primitives are unit sized (box 1 x 1 x 1, sphere diameter 1,
/// capsule and cylinder diameter 1 and height 2, disc diameter 1 and plane 1 x 1 lying in x-z facing up);
/// scale the object to size them.
/// </summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh> BoxMesh = new(() => MeshBuilder.Box());
    private static readonly Lazy<Mesh> SphereMesh = new(() => MeshBuilder.Sphere(16, 12));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => MeshBuilder.Capsule(16, 6));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => MeshBuilder.Cylinder(24));
    private static readonly Lazy<Mesh> DiscMesh = new(() => MeshBuilder.Disc(48));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MeshBuilder.Plane());

    private readonly Vector3[] vertices;
    private readonly int[] triangles;

    /// <summary>A mesh from vertices and a triangle list (three vertex indices per triangle).</summary>
    public Mesh(Vector3[] vertices, int[] triangles)
        : this(vertices, triangles, MeshPrimitive.Custom, copy: true)
    {
    }

    internal Mesh(Vector3[] vertices, int[] triangles, MeshPrimitive primitive, bool copy)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("The triangle list needs three indices per triangle.", nameof(triangles));
        }
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle index {index} is outside the {vertices.Length} vertices.");
            }
        }
        this.vertices = copy ? [.. vertices] : vertices;
        this.triangles = copy ? [.. triangles] : triangles;
        Primitive = primitive;
        if (this.vertices.Length > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in this.vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public static Mesh Box => BoxMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Capsule => CapsuleMesh.Value;
    public static Mesh Cylinder => CylinderMesh.Value;
    public static Mesh Disc => DiscMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;

    public MeshPrimitive Primitive { get; }
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles;
    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
}
