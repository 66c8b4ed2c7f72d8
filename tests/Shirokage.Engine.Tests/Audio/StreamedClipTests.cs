using Shirokage.Engine.Audio;

namespace Shirokage.Engine.Tests.Audio;

/// <summary>
/// A streamed clip is heard exactly as the same samples held in memory, sample for sample of the mix,
/// while the mix reads only about a buffer's frames of it at a time.
/// </summary>
public sealed class StreamedClipTests
{
    /// <summary>Reads from an array, keeping the longest single read.</summary>
    private sealed class ArrayReader(short[] pcm) : IPcmReader
    {
        public int LongestRead { get; private set; }

        public void Read(long firstSample, Span<short> into)
        {
            LongestRead = Math.Max(LongestRead, into.Length);
            pcm.AsSpan((int)firstSample, into.Length).CopyTo(into);
        }
    }

    private static short[] Noise(int samples, int seed)
    {
        var random = new Random(seed);
        var pcm = new short[samples];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)random.Next(-12000, 12000);
        }
        return pcm;
    }

    private static float[] Mix(AudioClip clip, bool loop, float delay, int bufferFrames, int buffers)
    {
        var world = new GameWorld();
        var source = world.CreateObject("played").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = 0.8f;
        source.PlayDelayed(delay);
        var mix = new float[bufferFrames * AudioSystem.Channels * buffers];
        for (var b = 0; b < buffers; b++)
        {
            world.Audio.Render(mix.AsSpan(b * bufferFrames * AudioSystem.Channels, bufferFrames * AudioSystem.Channels));
            // The clock moves on between buffers, as frames pass in the window.
            world.Audio.AdvanceClock(bufferFrames / (float)AudioSystem.SampleRate);
        }
        return mix;
    }

    // Clip rate, channels, frames, loop, start delay (s), mix buffer frames, buffers rendered.
    public static TheoryData<int, int, int, bool, float, int, int> Plays => new()
    {
        // A stereo loop at the mix's rate, round its end several times.
        { 48000, 2, 3000, true, 0f, 1024, 12 },
        // Resampled, so positions fall between frames; the loop's end inside a buffer.
        { 44100, 2, 2500, true, 0f, 1024, 10 },
        { 22050, 1, 1777, true, 0.004f, 512, 16 },
        { 47999, 2, 4000, true, 0.03f, 1000, 10 },
        // Played once: it ends inside a buffer, after a delayed start that also falls inside one.
        { 48000, 1, 5000, false, 0.01f, 1024, 8 },
        { 32000, 2, 2999, false, 0f, 700, 8 },
        // A loop shorter than a buffer: each buffer goes round it more than once.
        { 48000, 2, 300, true, 0f, 1024, 4 },
        { 96000, 1, 700, true, 0f, 1024, 4 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_streamed_clip_mixes_exactly_as_the_clip_in_memory(int rate, int channels, int frames, bool loop, float delay, int bufferFrames, int buffers)
    {
        var pcm = Noise(frames * channels, frames + rate);
        var reader = new ArrayReader(pcm);
        var inMemory = AudioClip.FromPcm("held", pcm, rate, channels);
        var streamed = AudioClip.Streamed("streamed", reader, pcm.Length, rate, channels);

        var expected = Mix(inMemory, loop, delay, bufferFrames, buffers);
        var actual = Mix(streamed, loop, delay, bufferFrames, buffers);

        Assert.True(expected.Any(static s => s != 0), "the clip was not heard at all");
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i] == actual[i], $"mix sample {i} differs: {expected[i]} held, {actual[i]} streamed");
        }
        // Read a buffer's span at a time (with the frame after it), never the whole of a long clip at once.
        var spanFrames = (int)Math.Ceiling(bufferFrames * rate / (double)AudioSystem.SampleRate) + 2;
        Assert.InRange(reader.LongestRead, 1, Math.Min(frames, spanFrames) * channels);
    }

    [Fact]
    public void A_streamed_clip_copies_its_samples_as_one_in_memory_and_refuses_a_span_outside_it()
    {
        var pcm = Noise(200, 7);
        var streamed = AudioClip.Streamed("streamed", new ArrayReader(pcm), pcm.Length, 48000, 2);

        Assert.True(streamed.IsStreamed);
        Assert.Equal(AudioClip.FromPcm("held", pcm, 48000, 2).ToSamples(), streamed.ToSamples());
        Assert.Equal(pcm[13] / AudioClip.FullScale, streamed.Sample(13));
        Assert.Throws<ArgumentOutOfRangeException>(() => streamed.CopySamples(190, new short[11]));
        Assert.Throws<InvalidOperationException>(() => streamed.Pcm.Length);
    }
}
