using System.Numerics;

namespace Shirokage.Engine.Audio;

/// <summary>
/// Sound as interleaved 16-bit PCM. Clips are immutable and shared by every source that plays them;
/// the synthesised music loops are the largest thing the game holds, and 16 bits is already finer
/// than the mix needs, at half the memory of floats.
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
        pcm = Quantise(samples);
        SampleRate = sampleRate;
        Channels = channels;
    }

    private AudioClip(string name, short[] pcm, int sampleRate, int channels)
    {
        Name = name;
        this.pcm = pcm;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip over 16-bit samples already stored (a cache of made clips); the array is kept, not copied.</summary>
    public static AudioClip FromPcm(string name, short[] pcm, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        if (pcm.Length % channels != 0)
        {
            throw new ArgumentException("The samples do not fill whole frames.", nameof(pcm));
        }
        return new AudioClip(name, pcm, sampleRate, channels);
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

    /// <summary>
    /// Rounds to the nearest step (half to even), holding what lies beyond full scale at it and reading
    /// NaN as silence; vectorised, as minutes of music pass through here while the game loads.
    /// </summary>
    private static short[] Quantise(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var full = new Vector<float>(FullScale);
            var width = 2 * Vector<float>.Count;
            for (; i <= samples.Length - width; i += width)
            {
                var low = Scaled(new Vector<float>(samples[i..]), full);
                var high = Scaled(new Vector<float>(samples[(i + Vector<float>.Count)..]), full);
                Vector.Narrow(low, high).CopyTo(pcm.AsSpan(i));
            }
        }
        for (; i < samples.Length; i++)
        {
            var sample = samples[i];
            pcm[i] = float.IsNaN(sample) ? (short)0 : (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * FullScale);
        }
        return pcm;
    }

    private static Vector<int> Scaled(Vector<float> samples, Vector<float> full)
    {
        var numbers = Vector.ConditionalSelect(Vector.Equals(samples, samples), samples, Vector<float>.Zero);
        return Vector.ConvertToInt32(Vector.Round(Vector.Clamp(numbers * full, -full, full)));
    }
}
