namespace Shirokage.Game.Content.Sounds;

/// <summary>Oscillator shapes of a plain tone.</summary>
internal enum Wave
{
    Sine,
    Triangle,

    /// <summary>A few odd harmonics: hollow, softer than a real square.</summary>
    SoftSquare,

    /// <summary>A few harmonics falling as 1/n: bright but not buzzy.</summary>
    SoftSaw,
}

/// <summary>
/// The voices the game's sounds are made of, each added into a mono buffer at a start sample. With
/// <c>wrap</c> a voice that runs past the end continues at the start, so a buffer rendered that way loops
/// without a seam. Every voice starts and ends at silence, which keeps clips free of clicks.
/// </summary>
internal static class SynthVoices
{
    public const int Rate = 48000;

    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    public static int ToSamples(float seconds) => (int)MathF.Round(seconds * Rate);

    private static float[] BuildSineTable()
    {
        var table = new float[SineTableSize + 1];
        for (var i = 0; i <= SineTableSize; i++)
        {
            table[i] = MathF.Sin(2 * MathF.PI * i / SineTableSize);
        }
        return table;
    }

    /// <summary>Sine of a phase given in cycles (any value; the fraction counts).</summary>
    public static float Sin(double phaseCycles)
    {
        var frac = phaseCycles - Math.Floor(phaseCycles);
        var position = (float)(frac * SineTableSize);
        var index = (int)position;
        var t = position - index;
        if (index >= SineTableSize)
        {
            // A fraction that rounds up to a whole cycle is the start of the next.
            index = 0;
            t = 0;
        }
        return SineTable[index] + ((SineTable[index + 1] - SineTable[index]) * t);
    }

    /// <summary>Attack ramp, exponential decay, and a short fade to zero at the end.</summary>
    public static float Envelope(float t, float duration, float attack, float decayPerSecond)
    {
        if (t < 0 || t >= duration)
        {
            return 0;
        }
        var rise = attack > 0 ? MathF.Min(1, t / attack) : 1;
        var fade = MathF.Min(1, (duration - t) / 0.012f);
        return rise * MathF.Exp(-t * decayPerSecond) * fade;
    }

    private static float Shape(Wave wave, double phase)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Sin(phase);
            case Wave.Triangle:
                var f = (float)(phase - Math.Floor(phase));
                return f < 0.5f ? (4 * f) - 1 : 3 - (4 * f);
            case Wave.SoftSquare:
                return Sin(phase) + (Sin(phase * 3) / 3) + (Sin(phase * 5) / 6);
            default:
                return (Sin(phase) + (Sin(phase * 2) / 2) + (Sin(phase * 3) / 3) + (Sin(phase * 4) / 5)) * 0.7f;
        }
    }

    private static bool Index(float[] buffer, int start, int i, bool wrap, out int index)
    {
        index = start + i;
        if (index >= buffer.Length)
        {
            if (!wrap)
            {
                return false;
            }
            index %= buffer.Length;
        }
        return index >= 0;
    }

    /// <summary>A tone gliding exponentially from one pitch to another, with vibrato depth in semitones.</summary>
    public static void Tone(float[] buffer, int start, float seconds, float fromHz, float toHz, Wave wave, float amplitude,
        float attack, float decayPerSecond, bool wrap = false, float vibratoSemitones = 0, float vibratoHz = 5)
    {
        var count = ToSamples(seconds);
        double phase = 0;
        // Pitch glide and decay advance by a constant factor per sample: no exponentials in the loop.
        double hz = fromHz;
        var glide = Math.Pow(toHz / (double)fromHz, 1.0 / Math.Max(1, count));
        var decay = 1f;
        var decayStep = MathF.Exp(-decayPerSecond / Rate);
        // Small vibrato: 2^(x/12) is 1 + x ln2/12 to well within a cent.
        var vibratoDepth = vibratoSemitones * 0.057762265f;
        var attackSamples = attack * Rate;
        var fadeSamples = 0.012f * Rate;
        for (var i = 0; i < count; i++)
        {
            if (!Index(buffer, start, i, wrap, out var index))
            {
                break;
            }
            var current = vibratoDepth != 0 ? hz * (1 + (vibratoDepth * Sin(i * (double)vibratoHz / Rate))) : hz;
            phase += current / Rate;
            hz *= glide;
            var rise = attackSamples > 0 && i < attackSamples ? i / attackSamples : 1f;
            var fade = MathF.Min(1, (count - i) / fadeSamples);
            buffer[index] += Shape(wave, phase) * amplitude * rise * decay * fade;
            decay *= decayStep;
        }
    }

    /// <summary>A frequency-modulated bell: the modulation index decays, so the strike is bright and the tail pure.</summary>
    public static void Bell(float[] buffer, int start, float seconds, float hz, float amplitude, float ratio = 3.5f,
        float index = 3f, float decayPerSecond = 4f, bool wrap = false)
    {
        var count = ToSamples(seconds);
        for (var i = 0; i < count; i++)
        {
            if (!Index(buffer, start, i, wrap, out var at))
            {
                break;
            }
            var t = i / (float)Rate;
            var modulation = index * MathF.Exp(-t * 6) * Sin(hz * ratio * (double)t);
            buffer[at] += Sin((hz * (double)t) + (modulation / (2 * MathF.PI))) * amplitude * Envelope(t, seconds, 0.002f, decayPerSecond);
        }
    }

    /// <summary>A plucked string (a delay line with a damped average): koto-like at mid pitches.</summary>
    public static void Pluck(float[] buffer, int start, float seconds, float hz, float amplitude, uint seed,
        float damping = 0.996f, bool wrap = false)
    {
        var period = Math.Max(2, (int)MathF.Round(Rate / hz));
        var line = new float[period];
        var noise = new NoiseSource(seed);
        for (var i = 0; i < period; i++)
        {
            line[i] = noise.Next();
        }
        // Soften the excitation once so the attack is round rather than scratchy.
        for (var i = 1; i < period; i++)
        {
            line[i] = (line[i] + line[i - 1]) * 0.5f;
        }
        var count = ToSamples(seconds);
        var cursor = 0;
        for (var i = 0; i < count; i++)
        {
            if (!Index(buffer, start, i, wrap, out var at))
            {
                break;
            }
            var current = line[cursor];
            var next = line[(cursor + 1) % period];
            line[cursor] = (current + next) * 0.5f * damping;
            cursor = (cursor + 1) % period;
            var t = i / (float)Rate;
            buffer[at] += current * amplitude * Envelope(t, seconds, 0.001f, 0);
        }
    }

    /// <summary>Noise through a band-pass whose centre sweeps exponentially: swishes, whooshes, breaths.</summary>
    public static void NoiseSweep(float[] buffer, int start, float seconds, float fromHz, float toHz, float damping,
        float amplitude, float attack, float decayPerSecond, uint seed, bool wrap = false)
    {
        var count = ToSamples(seconds);
        var noise = new NoiseSource(seed);
        var filter = new StateVariableFilter();
        var ratio = MathF.Log(toHz / fromHz);
        for (var i = 0; i < count; i++)
        {
            if (!Index(buffer, start, i, wrap, out var at))
            {
                break;
            }
            var t = i / (float)Rate;
            var hz = fromHz * MathF.Exp(ratio * (t / seconds));
            var band = filter.BandPass(noise.Next(), hz, damping);
            buffer[at] += band * amplitude * Envelope(t, seconds, attack, decayPerSecond);
        }
    }

    /// <summary>A drum: a sine whose pitch drops fast, with a short noise skin at the strike.</summary>
    public static void Drum(float[] buffer, int start, float seconds, float fromHz, float toHz, float amplitude,
        float noiseAmount, uint seed, bool wrap = false)
    {
        var count = ToSamples(seconds);
        var noise = new NoiseSource(seed);
        var filter = new StateVariableFilter();
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            if (!Index(buffer, start, i, wrap, out var at))
            {
                break;
            }
            var t = i / (float)Rate;
            var hz = toHz + ((fromHz - toHz) * MathF.Exp(-t * 30));
            phase += hz / Rate;
            var body = Sin(phase) * Envelope(t, seconds, 0.001f, 7f);
            var skin = filter.LowPass(noise.Next(), 1800, 0.8f) * noiseAmount * Envelope(t, seconds, 0.0005f, 40f);
            buffer[at] += (body + skin) * amplitude;
        }
    }

    /// <summary>Adds echoes that wrap around the buffer, so a loop keeps its tail across the seam.</summary>
    public static float[] LoopEcho(float[] dry, int delaySamples, float feedback, int repeats)
    {
        var wet = (float[])dry.Clone();
        var gain = 1f;
        var length = dry.Length;
        for (var k = 1; k <= repeats; k++)
        {
            gain *= feedback;
            var shift = (int)((long)delaySamples * k % length);
            for (var i = 0; i < length; i++)
            {
                var from = i - shift;
                if (from < 0)
                {
                    from += length;
                }
                wet[i] += dry[from] * gain;
            }
        }
        return wet;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    /// <summary>
    /// Scales a buffer to a loudness (RMS), unless that would put its peak above <paramref name="peak"/>:
    /// tracks of different character then sit at one level in the mix.
    /// </summary>
    public static void NormalizeLoudness(float[] buffer, float rms, float peak)
    {
        double sum = 0;
        var max = 0f;
        foreach (var s in buffer)
        {
            sum += s * s;
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max <= 1e-6f)
        {
            return;
        }
        var scale = MathF.Min(rms / (float)Math.Sqrt(sum / buffer.Length), peak / max);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }

    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max <= 1e-6f)
        {
            return;
        }
        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }

    /// <summary>Interleaves two channels.</summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        var stereo = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            stereo[2 * i] = left[i];
            stereo[(2 * i) + 1] = right[i];
        }
        return stereo;
    }
}

/// <summary>Deterministic white noise in [-1, 1] (xorshift), so every start makes the same sounds.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2) - 1;
    }
}

/// <summary>A two-pole state-variable filter; <c>damping</c> 2 is soft, near 0 rings.</summary>
internal struct StateVariableFilter
{
    private float low;
    private float band;

    public float BandPass(float input, float hz, float damping)
    {
        Run(input, hz, damping);
        return band;
    }

    public float LowPass(float input, float hz, float damping)
    {
        Run(input, hz, damping);
        return low;
    }

    private void Run(float input, float hz, float damping)
    {
        var f = 2 * MathF.Sin(MathF.PI * MathF.Min(hz, 7000f) / SynthVoices.Rate);
        low += f * band;
        var high = input - low - (damping * band);
        band += f * high;
    }
}
