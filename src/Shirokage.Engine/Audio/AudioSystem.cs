using System.Numerics;

namespace Shirokage.Engine.Audio;

/// <summary>
/// Mixes every playing source into one interleaved stereo 48 kHz stream. The mix clock runs on real frame
/// time; <see cref="Render"/> pulls the samples from where the last call stopped (never behind the clock),
/// so the host streams it to the device and tests read it directly.
/// </summary>
public sealed class AudioSystem
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly List<AudioSource> playing = [];
    private readonly List<AudioListener> listeners = [];
    private readonly MasterLimiter limiter = new(SampleRate);
    // The frames of a streamed clip that one buffer plays; grown to the largest buffer once.
    private short[] window = [];
    private double clockSeconds;
    private long renderCursor;

    internal AudioSystem(GameWorld world)
    {
        Mixer = new AudioMixer(this, world.Log);
        world.ComponentDestroyed += component =>
        {
            if (component is AudioSource source)
            {
                RemovePlaying(source);
            }
        };
        world.ObjectsDestroyed += _ =>
        {
            playing.RemoveAll(static s => !s.IsActiveAndEnabled && s.SceneObject.IsDestroyed);
            listeners.RemoveAll(static l => l.SceneObject.IsDestroyed);
        };
    }

    public AudioMixer Mixer { get; }

    /// <summary>Real seconds of the mix clock.</summary>
    public double ClockSeconds => clockSeconds;

    /// <summary>The mix clock in frames of 48 kHz.</summary>
    public long ClockFrame => (long)Math.Floor((clockSeconds * SampleRate) + 1e-6);

    /// <summary>The mix frame the next <see cref="Render"/> starts at.</summary>
    public long RenderedFrame => renderCursor;

    /// <summary>Sources playing or waiting for a delayed start.</summary>
    public int PlayingCount
    {
        get
        {
            var count = 0;
            foreach (var source in playing)
            {
                if (source.IsPlaying)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>The listener positioned sources are heard from: the first enabled one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Advances the mix clock by one frame's real seconds (the loop calls this at each frame end).</summary>
    public void AdvanceClock(float realSeconds)
    {
        if (float.IsFinite(realSeconds) && realSeconds > 0)
        {
            clockSeconds += realSeconds;
        }
        // Finished sources leave the list here too, so a game that never renders does not accumulate them.
        playing.RemoveAll(static s => !s.IsPlaying);
    }

    /// <summary>
    /// Writes the next <c>buffer.Length / 2</c> stereo frames of the mix into <paramref name="stereo"/>
    /// (interleaved left, right), through the master limiter, so every sample stays within its ceiling.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / Channels;
        if (frames == 0)
        {
            return;
        }
        var clock = ClockFrame;
        if (renderCursor < clock)
        {
            renderCursor = clock;
        }
        var listener = Listener;
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var source = playing[i];
            if (!source.IsPlaying)
            {
                playing.RemoveAt(i);
                continue;
            }
            if (source.IsActiveAndEnabled)
            {
                MixSource(source, listener, stereo, frames);
            }
        }
        for (var f = 0; f < frames; f++)
        {
            var gain = Mixer.GainAt((renderCursor + f) / (double)SampleRate);
            ref var left = ref stereo[2 * f];
            ref var right = ref stereo[(2 * f) + 1];
            left *= gain;
            right *= gain;
            limiter.Process(ref left, ref right);
        }
        renderCursor += frames;
    }

    private void MixSource(AudioSource source, AudioListener? listener, Span<float> stereo, int frames)
    {
        var clip = source.Clip!;
        if (clip.FrameCount == 0)
        {
            return;
        }
        if (!source.HasRendered && source.StartFrame < renderCursor)
        {
            // The device runs ahead of the clock by its latency: start late rather than cut the attack.
            source.StartFrame = renderCursor;
        }
        var (targetLeft, targetRight) = TargetGains(source, listener);
        if (!source.HasRendered)
        {
            source.RenderedGainLeft = targetLeft;
            source.RenderedGainRight = targetRight;
            source.HasRendered = true;
        }
        // The clip's integer samples are scaled to [-1, 1] together with the gain: one multiply per sample.
        const float toUnit = 1f / AudioClip.FullScale;
        var startLeft = source.RenderedGainLeft * toUnit;
        var startRight = source.RenderedGainRight * toUnit;
        var endLeft = targetLeft * toUnit;
        var endRight = targetRight * toUnit;
        var clipFrames = clip.FrameCount;
        var stereoClip = clip.Channels == 2;
        var step = clip.SampleRate / (double)SampleRate;
        var loop = source.Loop;
        // A clip in memory is read in place; a streamed one only over the frames this buffer plays, read
        // into a window whose first frame is clip frame `windowFirst` (going on round a loop).
        var windowFirst = 0;
        var samples = clip.IsStreamed ? ReadWindow(source, clip, frames, step, out windowFirst) : clip.Pcm;
        for (var f = 0; f < frames; f++)
        {
            var offset = renderCursor + f - source.StartFrame;
            if (offset < 0)
            {
                continue;
            }
            var position = offset * step;
            if (loop)
            {
                position %= clipFrames;
            }
            else if (position >= clipFrames)
            {
                break;
            }
            var index = (int)position;
            var frac = (float)(position - index);
            var next = index + 1;
            if (next >= clipFrames)
            {
                next = loop ? 0 : index;
            }
            var at = index - windowFirst;
            if (at < 0)
            {
                at += clipFrames;
            }
            var atNext = next - windowFirst;
            if (atNext < 0)
            {
                atNext += clipFrames;
            }
            float l, r;
            if (stereoClip)
            {
                l = Interpolate(samples[2 * at], samples[2 * atNext], frac);
                r = Interpolate(samples[(2 * at) + 1], samples[(2 * atNext) + 1], frac);
            }
            else
            {
                l = r = Interpolate(samples[at], samples[atNext], frac);
            }
            // Volume changes ramp over the buffer so per-frame fades do not click.
            var t = (f + 1) / (float)frames;
            stereo[2 * f] += l * (startLeft + ((endLeft - startLeft) * t));
            stereo[(2 * f) + 1] += r * (startRight + ((endRight - startRight) * t));
        }
        source.RenderedGainLeft = targetLeft;
        source.RenderedGainRight = targetRight;
    }

    private static float Interpolate(short from, short to, float frac) => from + ((to - from) * frac);

    /// <summary>
    /// Reads the frames of a streamed clip that the next <paramref name="frames"/> mix frames play (each
    /// with the frame after it, which interpolation needs) into the window, and gives the clip frame the
    /// window starts at. The frames played are those <see cref="MixSource"/> computes: clip frame
    /// floor(offset × step), taken round the clip when it loops.
    /// </summary>
    private ReadOnlySpan<short> ReadWindow(AudioSource source, AudioClip clip, int frames, double step, out int windowFirst)
    {
        windowFirst = 0;
        var clipFrames = clip.FrameCount;
        var firstOffset = Math.Max(renderCursor - source.StartFrame, 0);
        var lastOffset = renderCursor + frames - 1 - source.StartFrame;
        if (lastOffset < firstOffset)
        {
            return [];
        }
        var firstPosition = firstOffset * step;
        if (!source.Loop && firstPosition >= clipFrames)
        {
            return [];
        }
        // From the first frame played to the frame after the last one, unwrapped.
        var span = (long)(lastOffset * step) - (long)firstPosition + 2;
        int count;
        if (!source.Loop)
        {
            windowFirst = (int)firstPosition;
            count = (int)Math.Min(span, clipFrames - windowFirst);
        }
        else if (span < clipFrames)
        {
            windowFirst = (int)(firstPosition % clipFrames);
            count = (int)span;
        }
        else
        {
            // The buffer goes round the whole loop: the window is the clip from its start.
            count = clipFrames;
        }
        var length = count * clip.Channels;
        if (window.Length < length)
        {
            window = new short[length];
        }
        var into = window.AsSpan(0, length);
        clip.CopyFramesAround(windowFirst, count, into);
        return into;
    }

    private (float Left, float Right) TargetGains(AudioSource source, AudioListener? listener)
    {
        var gain = source.Volume * Mixer.GetGroupGain(source.OutputGroup);
        var blend = source.SpatialBlend;
        if (blend <= 0 || listener is null)
        {
            return (gain, gain);
        }
        var offset = source.Transform.Position - listener.Transform.Position;
        var distance = offset.Length();
        var range = MathF.Max(source.MaxDistance - source.MinDistance, 1e-3f);
        var attenuation = Math.Clamp(1f - ((distance - source.MinDistance) / range), 0f, 1f);
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Transform.Right), -1f, 1f) : 0f;
        // Close to the listener the side means little: panning grows in over one more minimum distance.
        pan *= Math.Clamp((distance - source.MinDistance) / MathF.Max(source.MinDistance, 1e-3f), 0f, 1f);
        var spatialGain = gain * ((1 - blend) + (blend * attenuation));
        var left = spatialGain * (1 - (blend * MathF.Max(0, pan) * 0.5f));
        var right = spatialGain * (1 - (blend * MathF.Max(0, -pan) * 0.5f));
        return (left, right);
    }

    internal void AddPlaying(AudioSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    internal void RemovePlaying(AudioSource source) => playing.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);
}
