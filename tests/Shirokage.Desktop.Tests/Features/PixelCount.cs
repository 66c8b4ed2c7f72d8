using System.Numerics;
using Shirokage.Desktop.Tests.Window;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>Counting the pixels of a kind in a square round a point of a screenshot.</summary>
internal static class PixelCount
{
    /// <summary>Pixels that match within <paramref name="half"/> pixels of the centre (the square's parts outside the picture count nothing).</summary>
    public static int Around(Screenshot picture, Vector2 centre, int half, Func<Raylib_cs.Color, bool> matches)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(matches);
        var count = 0;
        for (var y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
        {
            for (var x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                if (x >= 0 && y >= 0 && x < picture.Width && y < picture.Height && matches(picture.At(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
