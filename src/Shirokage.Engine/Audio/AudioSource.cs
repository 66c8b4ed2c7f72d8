using Shirokage.Engine.Core;

namespace Shirokage.Engine.Audio;

/// <summary>
/// Plays one clip into the mix. Whether it is playing follows the mix clock (real time) and the clip's
/// length, so a pool can ask it headless exactly as in the window. A delayed play counts as playing.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float spatialBlend;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>The mixer group the source plays through: "Music" or "SFX".</summary>
    public string OutputGroup { get; set; } = AudioOutputGroups.Sfx;

    /// <summary>0 plays flat; 1 attenuates and pans fully by the position relative to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance a positioned source plays at full volume, from no side.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>At and beyond this distance a positioned source is silent (linear roll-off).</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>Mix frame (48 kHz) at which the clip's first sample sounds.</summary>
    internal long StartFrame { get; set; }
    internal bool Scheduled { get; private set; }
    internal bool HasRendered { get; set; }
    internal float RenderedGainLeft { get; set; }
    internal float RenderedGainRight { get; set; }

    /// <summary>Length of the clip in mix frames, after conversion to the mix rate.</summary>
    internal long LengthFrames => Clip is null ? 0 : (long)Math.Ceiling(Clip.FrameCount * (double)AudioSystem.SampleRate / Clip.SampleRate);

    /// <summary>Playing or waiting for its delayed start, until the clip has run out (never, when looping).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!Scheduled)
            {
                return false;
            }
            if (Loop)
            {
                return true;
            }
            return World.Audio.ClockFrame < StartFrame + LengthFrames;
        }
    }

    /// <summary>Seconds into the clip (0 while a delayed start waits). Hides the component's clock on purpose: on a source, time means the playhead.</summary>
    public new float Time
    {
        get
        {
            if (!Scheduled || Clip is null)
            {
                return 0;
            }
            var elapsed = World.Audio.ClockFrame - StartFrame;
            if (elapsed <= 0)
            {
                return 0;
            }
            var length = LengthFrames;
            if (length > 0)
            {
                elapsed = Loop ? elapsed % length : Math.Min(elapsed, length);
            }
            return elapsed / (float)AudioSystem.SampleRate;
        }
    }

    /// <summary>Starts the clip from its beginning now.</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip from its beginning after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (Clip is null)
        {
            World.Log.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"AudioSource on '{Name}' cannot play: its object is inactive or it is disabled.");
            return;
        }
        var delayFrames = float.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * (double)AudioSystem.SampleRate) : 0;
        StartFrame = World.Audio.ClockFrame + delayFrames;
        HasRendered = false;
        Scheduled = true;
        World.Audio.AddPlaying(this);
    }

    public void Stop()
    {
        if (!Scheduled)
        {
            return;
        }
        Scheduled = false;
        World.Audio.RemovePlaying(this);
    }

    protected internal override void OnDisable() => Stop();
}
