using System.Numerics;
using Shirokage.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// One uploaded GPU copy per engine mesh (meshes are immutable). Copies of meshes not drawn for a while
/// are released, so meshes rebuilt at run time (the aim cone) do not pile up.
/// </summary>
internal sealed class MeshCache(Log log) : IDisposable
{
    private const int UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<Rendering.Mesh, (Raylib_cs.Mesh Gpu, long LastUsed)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rendering.Mesh> stale = [];
    private long frame;

    public int Count => meshes.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }
        stale.Clear();
        foreach (var (mesh, entry) in meshes)
        {
            if (mesh.Primitive == Rendering.MeshPrimitive.Custom && frame - entry.LastUsed > UnusedFramesBeforeUnload)
            {
                stale.Add(mesh);
            }
        }
        foreach (var mesh in stale)
        {
            RL.UnloadMesh(meshes[mesh].Gpu);
            meshes.Remove(mesh);
        }
    }

    /// <summary>The uploaded copy, or false for a mesh that cannot be drawn (empty, or too many vertices).</summary>
    public bool TryGet(Rendering.Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (meshes.TryGetValue(mesh, out var entry))
        {
            meshes[mesh] = (entry.Gpu, frame);
            gpu = entry.Gpu;
            return true;
        }
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0 || mesh.VertexCount > ushort.MaxValue)
        {
            if (mesh.VertexCount > ushort.MaxValue)
            {
                log.Warning($"A mesh of {mesh.VertexCount} vertices is too large to draw.");
            }
            gpu = default;
            meshes[mesh] = (default, frame);
            return false;
        }
        gpu = Upload(mesh);
        meshes[mesh] = (gpu, frame);
        return true;
    }

    private static unsafe Raylib_cs.Mesh Upload(Rendering.Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var normals = SmoothNormals(vertices, triangles);
        var gpu = new Raylib_cs.Mesh { VertexCount = vertices.Length, TriangleCount = triangles.Length / 3 };
        // raylib frees these buffers itself when the mesh is unloaded.
        gpu.Vertices = (float*)RL.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        gpu.Normals = (float*)RL.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        for (var i = 0; i < vertices.Length; i++)
        {
            gpu.Vertices[3 * i] = vertices[i].X;
            gpu.Vertices[(3 * i) + 1] = vertices[i].Y;
            gpu.Vertices[(3 * i) + 2] = vertices[i].Z;
            gpu.Normals[3 * i] = normals[i].X;
            gpu.Normals[(3 * i) + 1] = normals[i].Y;
            gpu.Normals[(3 * i) + 2] = normals[i].Z;
        }
        for (var i = 0; i < triangles.Length; i++)
        {
            gpu.Indices[i] = (ushort)triangles[i];
        }
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            // Lighting is two-sided, so only the line of the normal matters; points on no face look up.
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        return normals;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in meshes)
        {
            if (entry.Gpu.VaoId != 0)
            {
                RL.UnloadMesh(entry.Gpu);
            }
        }
        meshes.Clear();
    }
}
