using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Content.Buffs;

/// <summary>
/// Paints a square picture from shapes given as signed distances (negative inside) over coordinates from
/// -1 to 1, y up. Each shape is laid over what is there with its edge smoothed across one pixel, so the
/// pictures stay crisp at any size the screens draw them.
/// </summary>
public sealed class PictureRaster
{
    private readonly float[] pixels;

    public PictureRaster(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        Size = size;
        pixels = new float[size * size * 4];
    }

    public int Size { get; }

    /// <summary>The width of one pixel in the shape coordinates.</summary>
    public float PixelSize => 2f / Size;

    /// <summary>Lays a shape of the colour over the picture.</summary>
    public void Fill(Func<Vector2, float> distance, ColorRgba color)
    {
        ArgumentNullException.ThrowIfNull(distance);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((((x + 0.5f) / Size) * 2) - 1, 1 - (((y + 0.5f) / Size) * 2));
                var coverage = Math.Clamp(0.5f - (distance(p) / PixelSize), 0, 1) * color.A;
                if (coverage <= 0)
                {
                    continue;
                }
                var i = ((y * Size) + x) * 4;
                // Straight-alpha "over".
                var below = pixels[i + 3] * (1 - coverage);
                var alpha = coverage + below;
                pixels[i] = ((color.R * coverage) + (pixels[i] * below)) / alpha;
                pixels[i + 1] = ((color.G * coverage) + (pixels[i + 1] * below)) / alpha;
                pixels[i + 2] = ((color.B * coverage) + (pixels[i + 2] * below)) / alpha;
                pixels[i + 3] = alpha;
            }
        }
    }

    public Picture ToPicture()
    {
        var bytes = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(pixels[i], 0, 1) * 255);
        }
        return new Picture(Size, Size, bytes);
    }

    // Signed distances of the shapes the pictures are made of.

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A band between two radii.</summary>
    public static float Ring(Vector2 p, Vector2 centre, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>A stroke with round ends from a to b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t)) - halfWidth;
    }

    /// <summary>A triangle (any winding).</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(MathF.Min(EdgeDistance(p, a, b), EdgeDistance(p, b, c)), EdgeDistance(p, c, a));
        var inside = Cross(b - a, p - a) >= 0 == Cross(c - b, p - b) >= 0 && Cross(c - b, p - b) >= 0 == Cross(a - c, p - c) >= 0;
        return inside ? -d : d;
    }

    /// <summary>A heart with its point at <paramref name="bottom"/>, about 1.1 x <paramref name="scale"/> wide and tall.</summary>
    public static float Heart(Vector2 p, Vector2 bottom, float scale)
    {
        var q = (p - bottom) / scale;
        q.X = MathF.Abs(q.X);
        if (q.Y + q.X > 1)
        {
            return (Vector2.Distance(q, new Vector2(0.25f, 0.75f)) - (MathF.Sqrt(2) / 4)) * scale;
        }
        var toTop = Vector2.DistanceSquared(q, new Vector2(0, 1));
        var toAxis = Vector2.DistanceSquared(q, 0.5f * MathF.Max(q.X + q.Y, 0) * Vector2.One);
        return MathF.Sqrt(MathF.Min(toTop, toAxis)) * MathF.Sign(q.X - q.Y) * scale;
    }

    /// <summary>A ring's band, only where the angle (degrees anticlockwise from +x) lies from start to end.</summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float halfWidth, float startDegrees, float endDegrees)
    {
        var offset = p - centre;
        var angle = MathF.Atan2(offset.Y, offset.X) * 180 / MathF.PI;
        var span = Normalize(endDegrees - startDegrees);
        if (Normalize(angle - startDegrees) <= span)
        {
            return Ring(p, centre, radius, halfWidth);
        }
        // Outside the sweep the nearest part is one of the band's round ends.
        var start = centre + (Direction(startDegrees) * radius);
        var end = centre + (Direction(endDegrees) * radius);
        return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - halfWidth;
    }

    public static Vector2 Direction(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        return new Vector2(cos, sin);
    }

    private static float Normalize(float degrees) => ((degrees % 360) + 360) % 360;

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b) => Segment(p, a, b, 0);
}
