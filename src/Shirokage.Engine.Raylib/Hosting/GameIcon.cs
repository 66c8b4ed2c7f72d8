using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// The game's icon, drawn in code in the game's three inks: on a rounded square of ink black, a disc of
/// paper white with a brushed rim (the light the fighter hides in), the fighter seen from above in black
/// within it, and the sword's red stroke out past the light. Any size; each pixel is sampled 4 x 4 times, so the
/// small sizes a task bar shows stay clean.
/// </summary>
public static class GameIcon
{
    /// <summary>The size written for desktop menus.</summary>
    public const int Size = 256;

    /// <summary>The size given to the window: enough for a task bar, and made in a millisecond or two at start.</summary>
    public const int WindowSize = 64;

    private const int Samples = 4;

    private static readonly Vector3 Ink = new(14, 13, 15);
    private static readonly Vector3 Paper = new(244, 238, 226);
    private static readonly Vector3 Accent = new(255, 0, 0);

    /// <summary>The icon's pixels as RGBA, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var colour = Vector3.Zero;
                var cover = 0f;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // -1..1 across, y down.
                        var p = new Vector2((((x + ((sx + 0.5f) / Samples)) / size) * 2) - 1, (((y + ((sy + 0.5f) / Samples)) / size) * 2) - 1);
                        if (Sample(p) is { } c)
                        {
                            colour += c;
                            cover++;
                        }
                    }
                }
                var at = ((y * size) + x) * 4;
                if (cover > 0)
                {
                    colour /= cover;
                    pixels[at] = (byte)MathF.Round(colour.X);
                    pixels[at + 1] = (byte)MathF.Round(colour.Y);
                    pixels[at + 2] = (byte)MathF.Round(colour.Z);
                }
                pixels[at + 3] = (byte)MathF.Round(255 * cover / (Samples * Samples));
            }
        }
        return pixels;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static unsafe void SetOnWindow()
    {
        var pixels = Pixels(WindowSize);
        fixed (byte* data = pixels)
        {
            // The window system copies the pixels; the image is ours and never unloaded by raylib.
            RL.SetWindowIcon(new Image { Data = data, Width = WindowSize, Height = WindowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Writes the icon as a PNG of <paramref name="size"/> pixels (for a desktop entry); answers whether it was written.</summary>
    public static unsafe bool WritePng(string path, int size = Size)
    {
        ArgumentNullException.ThrowIfNull(path);
        var pixels = Pixels(size);
        // Without a window raylib's log is its own, which would announce the saved file.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.ExportImage(image, path);
        }
    }

    /// <summary>
    /// Writes the icon as a Windows icon file: PNG images of 16, 32, 48 and 256 pixels in one ICO, the form
    /// Windows has read since Vista, for the program file's own icon. Answers whether it was written.
    /// </summary>
    public static bool WriteIco(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int[] sizes = [16, 32, 48, 256];
        var images = new List<byte[]>();
        foreach (var size in sizes)
        {
            if (Png(size) is not { } png)
            {
                return false;
            }
            images.Add(png);
        }
        try
        {
            WriteIcoFile(path, sizes, images);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteIcoFile(string path, int[] sizes, List<byte[]> images)
    {
        using var file = new BinaryWriter(File.Create(path));
        file.Write((ushort)0);
        file.Write((ushort)1);
        file.Write((ushort)sizes.Length);
        var offset = 6 + (16 * sizes.Length);
        for (var i = 0; i < sizes.Length; i++)
        {
            // A size of 256 is written as 0.
            file.Write((byte)(sizes[i] % 256));
            file.Write((byte)(sizes[i] % 256));
            file.Write((byte)0);
            file.Write((byte)0);
            file.Write((ushort)1);
            file.Write((ushort)32);
            file.Write(images[i].Length);
            file.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images)
        {
            file.Write(image);
        }
    }

    private static unsafe byte[]? Png(int size)
    {
        var pixels = Pixels(size);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var length = 0;
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var png = RL.ExportImageToMemory(image, type, &length);
            if (png is null || length <= 0)
            {
                return null;
            }
            try
            {
                return new ReadOnlySpan<byte>(png, length).ToArray();
            }
            finally
            {
                RL.MemFree(png);
            }
        }
    }

    /// <summary>The colour at a point of the icon, or null outside its rounded square.</summary>
    private static Vector3? Sample(Vector2 p)
    {
        const float corner = 0.36f;
        var q = Vector2.Max(Vector2.Abs(p) - new Vector2(1 - corner), Vector2.Zero);
        if (q.Length() > corner)
        {
            return null;
        }

        // The fighter from above, low in the light, facing up and right: shoulders across the facing, the
        // head ringed with paper so it reads apart from them, the sword held out in front.
        var centre = new Vector2(-0.2f, 0.2f);
        var facing = Vector2.Normalize(new Vector2(1, -1));
        var across = new Vector2(-facing.Y, facing.X);
        var fighter = p - centre;
        var head = fighter.Length();
        if (head < 0.14f)
        {
            return Ink;
        }
        if (head < 0.18f)
        {
            return Paper;
        }

        // The sword: a brush stroke from the hands out past the light, thickest near the hands.
        var hand = centre + (across * 0.05f) + (facing * 0.2f);
        var tip = hand + (facing * 0.92f);
        var along = tip - hand;
        var t = Math.Clamp(Vector2.Dot(p - hand, along) / along.LengthSquared(), 0, 1);
        if (Vector2.Distance(p, hand + (along * t)) < 0.01f + (0.04f * MathF.Sin(MathF.PI * ((0.8f * t) + 0.2f))))
        {
            return Accent;
        }

        var shoulders = new Vector2(Vector2.Dot(fighter, across) / 0.36f, Vector2.Dot(fighter, facing) / 0.15f);
        if (shoulders.LengthSquared() < 1)
        {
            return Ink;
        }

        // The light: a disc whose rim wavers as a brush's does, the same at every size.
        var angle = MathF.Atan2(p.Y, p.X);
        var rim = 0.66f + (0.012f * MathF.Sin((5 * angle) + 1.3f)) + (0.008f * MathF.Sin((11 * angle) + 0.4f)) + (0.005f * MathF.Sin((23 * angle) + 2.1f));
        if (p.Length() < rim)
        {
            return Paper;
        }
        return Ink;
    }
}
