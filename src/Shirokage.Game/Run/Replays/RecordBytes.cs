using System.Buffers.Binary;
using System.Text;

namespace Shirokage.Game.Run.Replays;

/// <summary>A growing byte buffer with the record's value forms: varints, zig-zag, raw little-endian bits.</summary>
internal sealed class RecordWriter
{
    private byte[] buffer;
    private int length;

    public RecordWriter(int capacity = 4096) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    public void Byte(byte value)
    {
        Ensure(1);
        buffer[length++] = value;
    }

    public void VarUInt(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    public void VarInt(long value) => VarUInt(ZigZag(value));

    public void UInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void UInt64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    public void Float(float value) => UInt32(BitConverter.SingleToUInt32Bits(value));

    public void Double(double value) => UInt64(BitConverter.DoubleToUInt64Bits(value));

    public void String(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        VarUInt((ulong)bytes.Length);
        Bytes(bytes);
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    public static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    private void Ensure(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }
}

/// <summary>Reads what <see cref="RecordWriter"/> wrote; running past the end or a malformed value throws <see cref="RunRecordException"/>.</summary>
internal ref struct RecordReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public RecordReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Position => position;

    public readonly bool AtEnd => position >= data.Length;

    public byte Byte()
    {
        Need(1);
        return data[position++];
    }

    public ulong VarUInt()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw Damaged("a number runs on too long");
    }

    public long VarInt()
    {
        var raw = VarUInt();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count or length no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        var value = VarUInt();
        if (value > (ulong)max)
        {
            throw Damaged($"a count of {value} is more than {max}");
        }
        return (int)value;
    }

    public uint UInt32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return value;
    }

    public ulong UInt64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
        position += 8;
        return value;
    }

    public float Float() => BitConverter.UInt32BitsToSingle(UInt32());

    public double Double() => BitConverter.UInt64BitsToDouble(UInt64());

    public string String(int maxBytes)
    {
        var n = Count(maxBytes);
        Need(n);
        var text = Encoding.UTF8.GetString(data.Slice(position, n));
        position += n;
        return text;
    }

    public ReadOnlySpan<byte> Bytes(int n)
    {
        Need(n);
        var slice = data.Slice(position, n);
        position += n;
        return slice;
    }

    private readonly void Need(int n)
    {
        if (n < 0 || position + n > data.Length)
        {
            throw new RunRecordException(ReplayFailureKind.Truncated, "The run record ends too soon: it was cut short.");
        }
    }

    public static RunRecordException Damaged(string what) =>
        new(ReplayFailureKind.Damaged, $"The run record is damaged: {what}.");
}
