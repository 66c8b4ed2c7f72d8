using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Enemies;

/// <summary>A flat ring lying in the x-z plane and facing up, for the glow round an enemy's feet.</summary>
public static class RimRing
{
    /// <summary>A ring between the two radii, in the given number of segments.</summary>
    public static Mesh Create(float innerRadius, float outerRadius, int segments = 40)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(innerRadius);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(outerRadius, innerRadius);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var vertices = new Vector3[segments * 2];
        var triangles = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            var direction = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            vertices[2 * i] = direction * innerRadius;
            vertices[(2 * i) + 1] = direction * outerRadius;
            var next = (i + 1) % segments;
            // Wound like the engine's disc, so the ring faces up as the floor does.
            triangles[6 * i] = 2 * i;
            triangles[(6 * i) + 1] = (2 * i) + 1;
            triangles[(6 * i) + 2] = (2 * next) + 1;
            triangles[(6 * i) + 3] = 2 * i;
            triangles[(6 * i) + 4] = (2 * next) + 1;
            triangles[(6 * i) + 5] = 2 * next;
        }
        return new Mesh(vertices, triangles);
    }
}
