namespace Shirokage.Game.Run.Replays;

/// <summary>
/// A 64-bit hash in the manner of FNV-1a (bytes one at a time; whole words with an extra fold, which
/// keeps a frame's state hash to about a microsecond): the same value in every process, unlike
/// <see cref="HashCode"/>, which is seeded per process.
/// </summary>
internal struct Fnv64
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong value;

    public static Fnv64 Start() => new() { value = Offset };

    public readonly ulong Value => value;

    public void Add(ulong word)
    {
        // Word at a time: eight byte steps folded into one multiply each keep it fast and still spread.
        value = (value ^ word) * Prime;
        value ^= value >> 29;
    }

    public void Add(int word) => Add((ulong)(uint)word);

    public void Add(float word) => Add((ulong)BitConverter.SingleToUInt32Bits(word));

    public void Add(double word) => Add(BitConverter.DoubleToUInt64Bits(word));

    public void Add(bool word) => Add(word ? 1UL : 0UL);

    public void Add(System.Numerics.Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(System.Numerics.Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            value = (value ^ b) * Prime;
        }
    }
}
