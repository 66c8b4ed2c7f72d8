/*
 * Builds a cone mesh in one pass round the rim, each segment adding a side triangle to the apex
 * and a base triangle to the centre.
 */
using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Enemies;

/// <summary>A closed cone standing on the x-z plane: base of diameter 1 at y = 0, apex at y = 1 (a wide hat once flattened).</summary>
public static class ConeMesh
{
    public static Mesh Create(int segments = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var vertices = new Vector3[segments + 2];
        var triangles = new int[segments * 6];
        var apex = segments;
        var centre = segments + 1;
        vertices[apex] = new Vector3(0, 1, 0);
        vertices[centre] = Vector3.Zero;
        for (var i = 0; i < segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            vertices[i] = new Vector3(0.5f * MathF.Sin(angle), 0, 0.5f * MathF.Cos(angle));
            // The last segment wraps to vertex 0: with 32 segments, 31 joins 0, since index 32 is
            // the apex.
            var next = (i + 1) % segments;
            triangles[6 * i] = i;
            triangles[(6 * i) + 1] = next;
            triangles[(6 * i) + 2] = apex;
            // Takes the rim edge the opposite way from the side triangle, so the base faces down,
            // out of the cone.
            triangles[(6 * i) + 3] = i;
            triangles[(6 * i) + 4] = centre;
            triangles[(6 * i) + 5] = next;
        }
        return new Mesh(vertices, triangles);
    }
}
