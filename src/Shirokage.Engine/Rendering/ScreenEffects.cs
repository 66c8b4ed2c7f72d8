using System.Numerics;
using Shirokage.Engine.Timing;

namespace Shirokage.Engine.Rendering;

/// <summary>
/// What the host does to the picture only, never to the game: holding the last drawn frame for a moment
/// (the freeze of a hit), shaking the camera and slowing drawn motion. Both run on real time, so the simulation, its clocks and
/// everything counted on them go on exactly as they would without them.
/// </summary>
public sealed class ScreenEffects
{
    private readonly GameClock clock;
    private double holdUntil = double.NegativeInfinity;
    private double shakeStart;
    private double shakeUntil = double.NegativeInfinity;
    private float shakeAmplitude;
    private double slowStart;
    private double slowUntil = double.NegativeInfinity;
    private float slowScale = 1;
    private double veilStart = double.NegativeInfinity;
    private float veilHold;
    private float veilFade;

    internal ScreenEffects(GameClock clock) => this.clock = clock;

    /// <summary>The host keeps showing the picture it last drew instead of drawing a new one.</summary>
    public bool IsHolding => clock.RealTime < holdUntil;

    /// <summary>Real seconds the current hold has left.</summary>
    public float HoldLeft => (float)Math.Max(0, holdUntil - clock.RealTime);

    /// <summary>Holds the picture for the given real seconds from now; a longer hold already running is kept.</summary>
    public void Hold(float seconds)
    {
        holdUntil = Math.Max(holdUntil, clock.RealTime + Math.Max(0, seconds));
    }

    /// <summary>Shakes the camera by up to <paramref name="amplitude"/> world units, dying away over the given real seconds.</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (seconds <= 0 || amplitude <= 0)
        {
            return;
        }
        // A stronger shake replaces a weaker one; a weaker one does not cut a stronger one short.
        if (CurrentAmplitude() > amplitude)
        {
            return;
        }
        shakeAmplitude = amplitude;
        shakeStart = clock.RealTime;
        shakeUntil = clock.RealTime + seconds;
    }

    /// <summary>
    /// Plays drawn motion (poses, particles) slowed to <paramref name="scale"/>, easing back to full speed
    /// over the given real seconds; a duration of 0 ends a slow motion at once.
    /// </summary>
    public void SlowMotion(float scale, float seconds)
    {
        slowScale = Math.Clamp(scale, 0, 1);
        slowStart = clock.RealTime;
        slowUntil = clock.RealTime + Math.Max(0, seconds);
    }

    /// <summary>How fast drawn motion plays right now: 1, or less during a slow motion.</summary>
    public float MotionScale
    {
        get
        {
            var now = clock.RealTime;
            if (now >= slowUntil)
            {
                return 1;
            }
            // Slow at first, then quickening: the fall lingers, the screen does not.
            var t = (float)((now - slowStart) / (slowUntil - slowStart));
            return slowScale + ((1 - slowScale) * t * t);
        }
    }

    /// <summary>
    /// Keeps the canvas (screens, panels, the HUD) out of the picture for <paramref name="hold"/> real
    /// seconds, then fades it back in over <paramref name="fadeIn"/>: the scene is seen alone meanwhile.
    /// The widgets themselves are untouched; a hold of 0 lifts the veil at once.
    /// </summary>
    public void VeilCanvas(float hold, float fadeIn)
    {
        veilStart = clock.RealTime;
        veilHold = Math.Max(0, hold);
        veilFade = Math.Max(0, fadeIn);
        if (hold <= 0)
        {
            veilStart = double.NegativeInfinity;
        }
    }

    /// <summary>How much of the canvas shows now: 1, or less while veiled.</summary>
    public float CanvasOpacity
    {
        get
        {
            var t = (float)(clock.RealTime - veilStart);
            if (t >= veilHold + veilFade)
            {
                return 1;
            }
            return t < veilHold ? 0 : (t - veilHold) / Math.Max(veilFade, 1e-6f);
        }
    }

    /// <summary>The camera's displacement this frame (zero when no shake runs).</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            var amplitude = CurrentAmplitude();
            if (amplitude <= 0)
            {
                return Vector3.Zero;
            }
            // Two unrelated frequencies per axis: it jitters without a visible rhythm, and needs no random source.
            var t = (float)(clock.RealTime - shakeStart);
            var x = (MathF.Sin(t * 97f) + MathF.Sin(t * 151f)) * 0.5f;
            var z = (MathF.Sin((t * 113f) + 1.3f) + MathF.Sin((t * 173f) + 0.4f)) * 0.5f;
            return new Vector3(x, 0, z) * amplitude;
        }
    }

    private float CurrentAmplitude()
    {
        var now = clock.RealTime;
        if (now >= shakeUntil)
        {
            return 0;
        }
        var left = (float)((shakeUntil - now) / (shakeUntil - shakeStart));
        return shakeAmplitude * left * left;
    }
}
