using System.Buffers.Binary;

namespace Shirokage.Engine.UI;

/// <summary>
/// A picture made by the game itself: <see cref="Width"/> x <see cref="Height"/> pixels of straight
/// (not premultiplied) RGBA, one byte per channel, rows from the top.
/// </summary>
/// <remarks>
/// The game's pictures are flat colour with soft edges, painted once and kept for the whole process (a
/// scene built again registers them again), though the GPU holds its own copy once one is drawn. So they
/// are kept as runs of one colour along each row (a length byte, then the colour), a tenth or less of
/// their pixels' bytes, and unpacked only to be uploaded or read.
/// </remarks>
public sealed class Picture
{
    private const int RunBytes = 5;
    private const int LongestRun = byte.MaxValue + 1;

    private readonly byte[] runs;

    // Where each row's runs begin in runs, and one more for the end of the last row.
    private readonly int[] rowStarts;

    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} picture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        rowStarts = new int[height + 1];
        var count = 0;
        for (var y = 0; y < height; y++)
        {
            rowStarts[y] = count * RunBytes;
            count += Pack(rgba, y, null, count);
        }
        rowStarts[height] = count * RunBytes;
        runs = new byte[count * RunBytes];
        for (var y = 0; y < height; y++)
        {
            Pack(rgba, y, runs, rowStarts[y] / RunBytes);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The bytes the picture keeps (its runs and their index), for the memory it costs.</summary>
    internal int KeptBytes => runs.Length + (rowStarts.Length * sizeof(int));

    /// <summary>Unpacks the pixels into <paramref name="destination"/>, which holds at least Width x Height x 4 bytes.</summary>
    public void CopyRgbaTo(Span<byte> destination)
    {
        var length = Width * Height * 4;
        if (destination.Length < length)
        {
            throw new ArgumentException($"A {Width} x {Height} picture needs {length} bytes, not {destination.Length}.", nameof(destination));
        }
        var at = 0;
        for (var r = 0; r < runs.Length; r += RunBytes)
        {
            var colour = BinaryPrimitives.ReadUInt32LittleEndian(runs.AsSpan(r + 1, 4));
            for (var n = runs[r] + 1; n > 0; n--, at += 4)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(destination.Slice(at, 4), colour);
            }
        }
    }

    /// <summary>The pixels, unpacked into a new array.</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        CopyRgbaTo(rgba);
        return rgba;
    }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var r = rowStarts[y];
        for (var left = x; left > runs[r]; r += RunBytes)
        {
            left -= runs[r] + 1;
        }
        return (runs[r + 1], runs[r + 2], runs[r + 3], runs[r + 4]);
    }

    /// <summary>Row <paramref name="y"/>'s runs, written from run <paramref name="first"/> on when <paramref name="into"/> is given; answers how many.</summary>
    private int Pack(byte[] rgba, int y, byte[]? into, int first)
    {
        var row = rgba.AsSpan(y * Width * 4, Width * 4);
        var count = 0;
        for (var x = 0; x < Width;)
        {
            var colour = BinaryPrimitives.ReadUInt32LittleEndian(row.Slice(x * 4, 4));
            var length = 1;
            while (x + length < Width && length < LongestRun && BinaryPrimitives.ReadUInt32LittleEndian(row.Slice((x + length) * 4, 4)) == colour)
            {
                length++;
            }
            if (into is not null)
            {
                var at = (first + count) * RunBytes;
                into[at] = (byte)(length - 1);
                BinaryPrimitives.WriteUInt32LittleEndian(into.AsSpan(at + 1, 4), colour);
            }
            count++;
            x += length;
        }
        return count;
    }
}
