namespace Shirokage.Engine.Audio;

/// <summary>
/// Sound as interleaved 16-bit PCM. Clips are immutable and shared by every source that plays them;
/// the minutes of synthesised music are the largest thing the game holds, and 16 bits is already finer
/// than any player hears after the mix, at half the memory of floats.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The stored value of a full-scale sample: ±1 and silence are all exact.</summary>
    public const float FullScale = short.MaxValue;

    private readonly short[] pcm;

    /// <summary>Stores <paramref name="samples"/> (interleaved, in [-1, 1]; beyond is held at full scale) as 16-bit PCM.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = 48000, int channels = 2)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        Name = name;
        pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = Quantise(samples[i]);
        }
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The interleaved samples, <see cref="FullScale"/> standing for 1.</summary>
    public ReadOnlySpan<short> Pcm => pcm;

    /// <summary>How many samples the clip holds over all its channels.</summary>
    public int SampleCount => pcm.Length;
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => pcm.Length / Channels;
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The interleaved sample at <paramref name="index"/>, in [-1, 1].</summary>
    public float Sample(int index) => pcm[index] / FullScale;

    /// <summary>A copy of the samples as floats in [-1, 1], for analysis.</summary>
    public float[] ToSamples()
    {
        var samples = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            samples[i] = pcm[i] / FullScale;
        }
        return samples;
    }

    private static short Quantise(float sample) =>
        float.IsNaN(sample) ? (short)0 : (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * FullScale);
}
