using System.Numerics;

namespace Shirokage.Engine.Audio;

/// <summary>
/// Sound as interleaved 16-bit PCM, held in memory or streamed (read a piece at a time from an
/// <see cref="IPcmReader"/>, for long clips such as music loops, which would otherwise be the largest
/// thing the game holds). Clips are immutable and shared by every source that plays them; 16 bits is
/// already finer than the mix needs, at half the memory of floats.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The stored value of a full-scale sample: ±1 and silence are all exact.</summary>
    public const float FullScale = short.MaxValue;

    private readonly short[]? pcm;
    private readonly IPcmReader? reader;
    private readonly int sampleCount;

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
        sampleCount = pcm.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    private AudioClip(string name, short[]? pcm, IPcmReader? reader, int sampleCount, int sampleRate, int channels)
    {
        Name = name;
        this.pcm = pcm;
        this.reader = reader;
        this.sampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip over 16-bit samples already stored (a cache of made clips); the array is kept, not copied.</summary>
    public static AudioClip FromPcm(string name, short[] pcm, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        CheckShape(pcm.Length, sampleRate, channels);
        return new AudioClip(name, pcm, null, pcm.Length, sampleRate, channels);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> interleaved samples that <paramref name="reader"/> reads as they are played.</summary>
    public static AudioClip Streamed(string name, IPcmReader reader, int sampleCount, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        CheckShape(sampleCount, sampleRate, channels);
        return new AudioClip(name, null, reader, sampleCount, sampleRate, channels);
    }

    private static void CheckShape(int sampleCount, int sampleRate, int channels)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        if (sampleCount % channels != 0)
        {
            throw new ArgumentException("The samples do not fill whole frames.", nameof(sampleCount));
        }
    }

    public string Name { get; }

    /// <summary>Read a piece at a time as it plays rather than held in memory.</summary>
    public bool IsStreamed => pcm is null;

    /// <summary>The interleaved samples of a clip held in memory, <see cref="FullScale"/> standing for 1 (a streamed clip has <see cref="CopySamples"/>).</summary>
    public ReadOnlySpan<short> Pcm => pcm ?? throw new InvalidOperationException($"Clip '{Name}' is streamed: its samples are read with CopySamples.");

    /// <summary>How many samples the clip holds over all its channels.</summary>
    public int SampleCount => sampleCount;
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => sampleCount / Channels;
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The interleaved sample at <paramref name="index"/>, in [-1, 1].</summary>
    public float Sample(int index)
    {
        if (pcm is not null)
        {
            return pcm[index] / FullScale;
        }
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, sampleCount);
        Span<short> one = stackalloc short[1];
        reader!.Read(index, one);
        return one[0] / FullScale;
    }

    /// <summary>Copies the interleaved samples from <paramref name="firstSample"/> on into <paramref name="into"/>, from memory or the clip's reader.</summary>
    public void CopySamples(long firstSample, Span<short> into)
    {
        if (firstSample < 0 || firstSample + into.Length > sampleCount)
        {
            throw new ArgumentOutOfRangeException(nameof(firstSample), "The samples asked for lie outside the clip.");
        }
        if (pcm is not null)
        {
            pcm.AsSpan((int)firstSample, into.Length).CopyTo(into);
        }
        else if (into.Length > 0)
        {
            reader!.Read(firstSample, into);
        }
    }

    /// <summary>
    /// Copies <paramref name="frameCount"/> frames from <paramref name="firstFrame"/> on, continuing from the
    /// clip's first frame past its last (as a loop plays), into <paramref name="into"/>.
    /// </summary>
    internal void CopyFramesAround(int firstFrame, int frameCount, Span<short> into)
    {
        var frames = FrameCount;
        var done = 0;
        var at = firstFrame;
        while (done < frameCount)
        {
            var run = Math.Min(frameCount - done, frames - at);
            CopySamples((long)at * Channels, into.Slice(done * Channels, run * Channels));
            done += run;
            at = 0;
        }
    }

    /// <summary>A copy of the samples as floats in [-1, 1], for analysis.</summary>
    public float[] ToSamples()
    {
        var stored = pcm ?? new short[sampleCount];
        if (pcm is null)
        {
            CopySamples(0, stored);
        }
        var samples = new float[stored.Length];
        for (var i = 0; i < stored.Length; i++)
        {
            samples[i] = stored[i] / FullScale;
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
