using Shirokage.Engine.Audio;

namespace Shirokage.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>The most a stored sample may differ from what it was made from: half a 16-bit step.</summary>
    private const float HalfStep = 0.5f / AudioClip.FullScale;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2501f, -0.2501f)]
    [InlineData(0.99999f, 0.99999f)]
    [InlineData(1e-6f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void A_sample_is_kept_within_half_a_step_and_beyond_full_scale_is_held_at_it(float made, float kept)
    {
        // Long enough for whole vectors and a remainder, the sign alternating.
        var samples = new float[67];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = i % 2 == 0 ? made : -made;
        }

        var clip = new AudioClip("one", samples, channels: 1);

        var stored = clip.ToSamples();
        for (var i = 0; i < samples.Length; i++)
        {
            var expected = i % 2 == 0 ? kept : -kept;
            Assert.InRange(stored[i], expected - HalfStep, expected + HalfStep);
            Assert.Equal(stored[i], clip.Sample(i));
        }
    }

    [Fact]
    public void Silence_and_full_scale_are_exact()
    {
        var clip = new AudioClip("edges", [0f, 1f, -1f], channels: 1);

        Assert.Equal(new[] { 0f, 1f, -1f }, clip.ToSamples());
    }

    [Fact]
    public void The_mix_of_a_stored_clip_matches_the_float_signal_within_the_rounding_of_its_samples()
    {
        // A stereo clip at half the mix's rate, so every other mix frame is interpolated, loud but under
        // the limiter's ceiling so the comparison sees the clip and its gain only.
        const int clipRate = AudioSystem.SampleRate / 2;
        const float volume = 0.7f;
        var frames = clipRate / 10;
        var signal = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            signal[2 * i] = 0.85f * MathF.Sin(i * 0.013f) * MathF.Cos(i * 0.0007f);
            signal[(2 * i) + 1] = 0.85f * MathF.Sin((i * 0.031f) + 1);
        }
        var world = new GameWorld();
        var source = world.CreateObject("clip").AddComponent<AudioSource>();
        source.Clip = new AudioClip("signal", signal, clipRate, channels: 2);
        source.Volume = volume;
        source.Play();

        var mix = new float[2 * 2 * (frames - 1)];
        world.Audio.Render(mix);

        var worst = 0f;
        for (var f = 0; f < mix.Length / 2; f++)
        {
            var index = f / 2;
            var frac = (f % 2) * 0.5f;
            for (var c = 0; c < 2; c++)
            {
                var expected = volume * (signal[(2 * index) + c] + ((signal[(2 * (index + 1)) + c] - signal[(2 * index) + c]) * frac));
                worst = MathF.Max(worst, MathF.Abs(mix[(2 * f) + c] - expected));
            }
        }
        Assert.InRange(worst, 0f, (volume * HalfStep) + 2e-7f);
        // Not vacuous: the clip did sound, close to its peak.
        Assert.True(mix.Max() > 0.5f);
    }
}
