/*
 * Tests the mesh data that rendering relies on: how a mesh is built from caller arrays, and the
 * size of the shared primitives. Both tests read the vertices, triangles and bounds directly and
 * need no window or world.
 */
using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void A_mesh_from_arrays_keeps_its_own_copy_and_refuses_bad_triangle_lists()
    {
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var triangles = new[] { 0, 1, 2 };
        var mesh = new Mesh(vertices, triangles);
        // The caller's arrays are changed after construction; the mesh must still show the old
        // values, including bounds of (1, 0, 1) instead of 9.
        vertices[1] = new Vector3(9, 9, 9);
        triangles[0] = 2;

        Assert.Equal(Vector3.UnitX, mesh.Vertices[1]);
        Assert.Equal(0, mesh.Triangles[0]);
        Assert.Equal(MeshPrimitive.Custom, mesh.Primitive);
        Assert.Equal(new Vector3(1, 0, 1), mesh.BoundsMax);
        // The three refusals are a count that is not a multiple of three, an index one past the
        // last of three vertices, and a negative index.
        Assert.Throws<ArgumentException>(() => new Mesh(vertices, [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh(vertices, [0, 1, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh(vertices, [0, -1, 2]));
    }

    [Theory]
    [InlineData(MeshPrimitive.Box, -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(MeshPrimitive.Sphere, -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(MeshPrimitive.Capsule, -1f, 1f, -0.5f, 0.5f)]
    [InlineData(MeshPrimitive.Cylinder, -1f, 1f, -0.5f, 0.5f)]
    [InlineData(MeshPrimitive.Disc, 0f, 0f, -0.5f, 0.5f)]
    [InlineData(MeshPrimitive.Plane, 0f, 0f, -0.5f, 0.5f)]
    public void Primitives_are_unit_sized_around_the_origin(MeshPrimitive kind, float minY, float maxY, float minXz, float maxXz)
    {
        var mesh = kind switch
        {
            MeshPrimitive.Box => Mesh.Box,
            MeshPrimitive.Sphere => Mesh.Sphere,
            MeshPrimitive.Capsule => Mesh.Capsule,
            MeshPrimitive.Cylinder => Mesh.Cylinder,
            MeshPrimitive.Disc => Mesh.Disc,
            _ => Mesh.Plane,
        };

        Assert.Equal(kind, mesh.Primitive);
        // Box and sphere are 1 high, capsule and cylinder 2, and disc and plane lie flat at y = 0;
        // each is 1 wide.
        Assert.Equal(minY, mesh.BoundsMin.Y, 3);
        Assert.Equal(maxY, mesh.BoundsMax.Y, 3);
        Assert.Equal(minXz, mesh.BoundsMin.X, 3);
        Assert.Equal(maxXz, mesh.BoundsMax.Z, 3);
        // Without this, a mesh with no triangles would pass the index loop below untested.
        Assert.True(mesh.TriangleCount > 0);
        foreach (var index in mesh.Triangles)
        {
            Assert.InRange(index, 0, mesh.VertexCount - 1);
        }
    }
}
