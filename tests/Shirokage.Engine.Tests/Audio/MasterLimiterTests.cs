using Shirokage.Engine.Audio;

namespace Shirokage.Engine.Tests.Audio;

public sealed class MasterLimiterTests
{
    private const int Rate = 48000;

    /// <summary>Runs a stereo signal (the same on both sides) through a fresh limiter.</summary>
    private static float[] Limit(Func<int, float> signal, int frames)
    {
        var limiter = new MasterLimiter(Rate);
        var output = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            float left = signal(i), right = -signal(i);
            limiter.Process(ref left, ref right);
            Assert.Equal(left, -right);
            output[i] = left;
        }
        return output;
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_unchanged()
    {
        static float Quiet(int i) => 0.85f * MathF.Sin(i * 0.01f);

        var output = Limit(Quiet, Rate / 10);

        for (var i = 0; i < output.Length; i++)
        {
            Assert.Equal(Quiet(i), output[i]);
        }
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(3f)]
    [InlineData(40f)]
    public void No_sample_leaves_the_ceiling_however_loud_the_mix(float amplitude)
    {
        var output = Limit(i => amplitude * MathF.Sin(i * 0.03f), Rate / 4);

        Assert.All(output, s => Assert.InRange(s, -MasterLimiter.Ceiling, MasterLimiter.Ceiling));
        // Held down, not silenced: the peaks still reach the ceiling.
        Assert.True(output.Max() > 0.95f * MasterLimiter.Ceiling);
    }

    [Fact]
    public void The_gain_recovers_smoothly_after_a_peak()
    {
        // One loud burst of 10 ms, then a quiet tone.
        static float Burst(int i) => i < Rate / 100 ? 2.5f : 0.3f * MathF.Sin(i * 0.02f);
        var limiter = new MasterLimiter(Rate);
        var gains = new List<float>();
        for (var i = 0; i < Rate; i++)
        {
            float left = Burst(i), right = Burst(i);
            limiter.Process(ref left, ref right);
            gains.Add(limiter.Gain);
        }

        // Straight after the burst the gain is low, then it rises without steps back down, to unity.
        Assert.InRange(gains[(Rate / 100) + 1], 0.3f, 0.5f);
        for (var i = (Rate / 100) + 1; i < gains.Count; i++)
        {
            Assert.True(gains[i] >= gains[i - 1], $"The gain fell again at frame {i}.");
        }
        Assert.True(gains[^1] > 0.99f);
    }
}
