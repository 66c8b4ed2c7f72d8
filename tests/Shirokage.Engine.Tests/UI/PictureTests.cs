using System.Numerics;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class PictureTests
{
    /// <summary>width, height, pixel at (x, y) as R, G, B, A</summary>
    public static TheoryData<string, int, int, Func<int, int, uint>> Pixels => new()
    {
        { "one pixel", 1, 1, static (_, _) => 0x11223344 },
        { "one colour, rows of 255", 255, 3, static (_, _) => 0xff000080 },
        { "one colour, rows of 256", 256, 3, static (_, _) => 0xff000080 },
        { "one colour, rows of 257 and longer", 600, 2, static (_, _) => 0xff000080 },
        { "every pixel its own colour", 37, 29, static (x, y) => (uint)((x * 7919) ^ (y * 104729) ^ 0x5a5a5a5a) },
        { "a colour that carries over a row's end", 9, 4, static (x, y) => x < 5 ? 0x01020304u : 0xa0b0c0d0u },
        { "stripes across rows", 300, 5, static (x, y) => (uint)((x / 97) + (y * 3)) },
    };

    private static byte[] Paint(int width, int height, Func<int, int, uint> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = ((y * width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
            }
        }
        return rgba;
    }

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_picture_gives_back_every_pixel_it_was_made_with(string @case, int width, int height, Func<int, int, uint> pixel)
    {
        var rgba = Paint(width, height, pixel);

        var picture = new Picture(width, height, (byte[])rgba.Clone());

        Assert.True(rgba.AsSpan().SequenceEqual(picture.ToRgba()), @case);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), picture.At(x, y));
            }
        }
    }

    [Fact]
    public void A_painted_token_is_kept_in_a_small_part_of_its_pixels_bytes()
    {
        const int size = 192;
        var centre = new Vector2(size / 2f);
        // An ink disc with a light rim and soft edges on nothing, like the shop's tokens.
        var picture = new Picture(size, size, Paint(size, size, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
            var alpha = (uint)(Math.Clamp(size * 0.48f - d, 0, 1) * 255);
            return d > size * 0.42f ? 0xf0f0f000 | alpha : 0x10101000 | alpha;
        }));

        Assert.InRange(picture.KeptBytes, 1, size * size * 4 / 8);
    }

    [Fact]
    public void Unpacking_into_too_small_a_buffer_is_refused()
    {
        var picture = new Picture(4, 2, new byte[32]);

        Assert.Throws<ArgumentException>(() => picture.CopyRgbaTo(new byte[31]));
    }
}
