namespace Shirokage.Engine.Audio;

/// <summary>
/// A peak limiter on the master bus. Several loud effects over the music can add up past full scale;
/// instead of clipping, the gain drops at once to just what keeps the loudest channel under the ceiling
/// and recovers smoothly over the release time, so no sample ever leaves [-ceiling, ceiling].
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>The loudest a sample may come out: about -0.9 dB below full scale.</summary>
    public const float Ceiling = 0.9f;

    /// <summary>How long the gain takes to recover most of the way once the peak has passed.</summary>
    public const float ReleaseSeconds = 0.15f;

    private readonly float releasePerFrame;
    private float gain = 1f;

    public MasterLimiter(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // One-pole recovery: after ReleaseSeconds about 63% of the way back to unity.
        releasePerFrame = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain the limiter applies now (1 when nothing is being held down).</summary>
    public float Gain => gain;

    /// <summary>Limits one stereo frame in place.</summary>
    public void Process(ref float left, ref float right)
    {
        var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
        var needed = peak > Ceiling ? Ceiling / peak : 1f;
        gain = needed < gain ? needed : gain + ((1f - gain) * releasePerFrame);
        if (gain > needed)
        {
            // Recovering must never push a sample over the ceiling either.
            gain = needed;
        }
        // The clamp only catches the rounding of ceiling / peak * peak.
        left = Math.Clamp(left * gain, -Ceiling, Ceiling);
        right = Math.Clamp(right * gain, -Ceiling, Ceiling);
    }
}
