using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Arena;

/// <summary>
/// A white area's edge as a brush leaves it: the paper's rim wobbles a little, and round it runs a ragged
/// band of thinned ink with bristle marks. Each area takes one of a few shapes by a hash of where it lies
/// (and a turn), so it is the same every frame and every run, and no random draw of the game is spent on it.
/// The band lies below every area's paper, so where areas overlap only the union's outer edge shows it.
/// </summary>
public sealed class BrushEdge : Component
{
    /// <summary>How many different edge shapes there are.</summary>
    public const int Variants = 8;

    private const int Segments = 160;

    private static readonly Lazy<(Mesh Paper, Mesh Band)[]> Shapes = new(() =>
    {
        var shapes = new (Mesh, Mesh)[Variants];
        for (var v = 0; v < Variants; v++)
        {
            shapes[v] = (Paper(v), Band(v));
        }
        return shapes;
    });

    public MeshRenderer? PaperRenderer;
    public MeshRenderer? BandRenderer;

    private Vector3 shapedAt = new(float.NaN);

    /// <summary>The paper's outline: unit-diameter disc whose edge wobbles by under 2 percent.</summary>
    public static Mesh PaperShape(int variant) => Shapes.Value[Math.Abs(variant) % Variants].Paper;

    /// <summary>The ink band round the paper.</summary>
    public static Mesh BandShape(int variant) => Shapes.Value[Math.Abs(variant) % Variants].Band;

    /// <summary>Which shape an area at this place takes.</summary>
    public static int VariantAt(Vector3 position) => (int)(Hash((int)MathF.Round(position.X * 8), (int)MathF.Round(position.Z * 8)) % Variants);

    protected override void OnLateFrame()
    {
        // Shaped once it has been placed, and again only if it is moved.
        var at = Transform.Position;
        if (at == shapedAt)
        {
            return;
        }
        shapedAt = at;
        var variant = VariantAt(at);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Hash(variant, (int)MathF.Round(at.X * 3)) % 360) * MathF.PI / 180);
        if (PaperRenderer is { } paper)
        {
            paper.Mesh = PaperShape(variant);
            paper.Transform.LocalRotation = turn;
        }
        if (BandRenderer is { } band)
        {
            band.Mesh = BandShape(variant);
            band.Transform.LocalRotation = turn;
        }
    }

    private static Mesh Paper(int variant)
    {
        var vertices = new Vector3[Segments + 1];
        var triangles = new int[Segments * 3];
        for (var i = 0; i < Segments; i++)
        {
            var angle = i * MathF.Tau / Segments;
            var r = 0.5f * (1 + (0.012f * Wobble(variant, angle)));
            vertices[i + 1] = new Vector3(MathF.Sin(angle) * r, 0, MathF.Cos(angle) * r);
            triangles[3 * i] = 0;
            triangles[(3 * i) + 1] = i + 1;
            triangles[(3 * i) + 2] = ((i + 1) % Segments) + 1;
        }
        return new Mesh(vertices, triangles);
    }

    private static Mesh Band(int variant)
    {
        var vertices = new Vector3[Segments * 2];
        var triangles = new int[Segments * 6];
        for (var i = 0; i < Segments; i++)
        {
            var angle = i * MathF.Tau / Segments;
            var direction = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            // A slow swell of the stroke's width and a bristle's jag on each segment.
            var swell = 0.5f + (0.5f * Wobble(variant + 17, angle * 1.3f));
            var bristle = (Hash(variant, i) % 1000) / 1000f;
            var outer = 0.5f * (1 + 0.012f + (0.035f * swell) + (0.03f * bristle * bristle));
            vertices[2 * i] = direction * 0.49f;
            vertices[(2 * i) + 1] = direction * outer;
            var next = (i + 1) % Segments;
            triangles[6 * i] = 2 * i;
            triangles[(6 * i) + 1] = (2 * i) + 1;
            triangles[(6 * i) + 2] = (2 * next) + 1;
            triangles[(6 * i) + 3] = 2 * i;
            triangles[(6 * i) + 4] = (2 * next) + 1;
            triangles[(6 * i) + 5] = 2 * next;
        }
        return new Mesh(vertices, triangles);
    }

    /// <summary>A smooth wobble in about -1 to 1 round the circle: a few sines with phases from the variant.</summary>
    private static float Wobble(int variant, float angle)
    {
        var sum = 0f;
        for (var k = 3; k <= 9; k++)
        {
            var phase = (Hash(variant, k) % 6283) / 1000f;
            sum += MathF.Sin((k * angle) + phase) / k;
        }
        return sum * 1.6f;
    }

    private static uint Hash(int a, int b)
    {
        var h = (uint)((a * 73856093) ^ (b * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h;
    }
}
