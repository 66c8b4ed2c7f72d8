using System.Security.Cryptography;
using System.Text;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// What a cached sound bank was made from: a hash of the recipes, the sample rate and the stored sample
/// format. A cache made under any other key is stale.
/// </summary>
public sealed class SoundBankKey
{
    /// <summary>How clips are stored: interleaved 16-bit little-endian PCM.</summary>
    public const string Pcm16Format = "pcm16le-interleaved";

    public SoundBankKey(byte[] recipes, int sampleRate, string format)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        ArgumentException.ThrowIfNullOrEmpty(format);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(recipes);
        hash.AppendData(Encoding.UTF8.GetBytes($"\n{sampleRate}\n{format}\n"));
        Bytes = hash.GetHashAndReset();
        SampleRate = sampleRate;
        Format = format;
    }

    /// <summary>The key as stored at the head of the cache file.</summary>
    public byte[] Bytes { get; }

    public int SampleRate { get; }

    public string Format { get; }

    /// <summary>The key of the sounds this build of the game makes.</summary>
    public static SoundBankKey Current { get; } = new(
        RecipeFingerprint.OfThisBuild(),
        SynthVoices.Rate,
        Pcm16Format);

    public override string ToString() => Convert.ToHexString(Bytes, 0, 8);
}
