using Raylib_cs;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>A saved screenshot's pixels (decoding only, no window needed).</summary>
public sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"'{path}' is not a readable image.");
        try
        {
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = colors[i];
            }
            Raylib_cs.Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at (x, y) from the top-left corner.</summary>
    public Color At(int x, int y) => pixels[(y * Width) + x];

    public static int Brightness(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>The lowest alpha of any pixel: 255 for a frame that is opaque everywhere.</summary>
    public int MinimumAlpha() => pixels.Min(static p => (int)p.A);

    /// <summary>Share of the pixels in the rectangle brighter than the threshold.</summary>
    public double BrightShare(int x, int y, int width, int height, int threshold = 160)
    {
        var bright = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                if (Brightness(At(i, j)) > threshold)
                {
                    bright++;
                }
            }
        }
        return bright / (double)(width * height);
    }
}
