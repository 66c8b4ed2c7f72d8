using System.Numerics;

namespace Shirokage.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in canvas units: (X, Y) is the bottom-left corner, y grows upwards, as
/// touch positions do. A drawer working top-down uses <see cref="FlipY"/>.
/// </summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static CanvasRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The point at a normalised position inside (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>Edges included, so rectangles that share an edge both answer for a point on it.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The same rectangle measured from the top of a space <paramref name="spaceHeight"/> tall (Y = top edge).</summary>
    public CanvasRect FlipY(float spaceHeight) => new(X, spaceHeight - (Y + Height), Width, Height);
}
