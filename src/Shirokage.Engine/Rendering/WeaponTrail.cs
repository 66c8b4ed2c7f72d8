using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>
/// The ribbon a blade leaves: each frame it samples the blade's base and tip (offsets in the object's
/// frame) and keeps the samples for <see cref="Lifetime"/> game seconds. Deactivating clears it at once;
/// stopping smoothly stops sampling and fades what is left over a time.
/// </summary>
public sealed class WeaponTrail : Renderer
{
    private readonly List<TrailSample> samples = [];
    private float fadeLength;
    private float fadeLeft;

    public Vector3 BaseOffset { get; set; }
    public Vector3 TipOffset { get; set; } = new(0, 0, 1);
    public float Lifetime { get; set; } = 0.25f;
    public ColorRgba Color { get; set; } = ColorRgba.White.WithAlpha(0.8f);

    /// <summary>Taking new samples.</summary>
    public bool Emitting { get; private set; }

    /// <summary>The trail's opacity: 1, or falling towards 0 while it fades out.</summary>
    public float Alpha => fadeLength > 0 ? Math.Clamp(fadeLeft / fadeLength, 0f, 1f) : (samples.Count > 0 || Emitting ? 1f : 0f);

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<TrailSample> Samples => samples;

    public void Activate()
    {
        RestFrames(false);
        samples.Clear();
        fadeLength = fadeLeft = 0;
        Emitting = true;
        if (IsActiveAndEnabled)
        {
            Sample();
        }
    }

    /// <summary>Stops and removes the trail at once.</summary>
    public void Deactivate()
    {
        Emitting = false;
        fadeLength = fadeLeft = 0;
        samples.Clear();
    }

    /// <summary>Stops sampling and fades the trail out over <paramref name="fadeTime"/> game seconds.</summary>
    public void StopSmoothly(float fadeTime)
    {
        if (fadeTime <= 0)
        {
            Deactivate();
            return;
        }
        RestFrames(false);
        Emitting = false;
        fadeLength = fadeLeft = fadeTime;
    }

    // Room for a trail's samples at 60 frames a second from the start, so a crowd's first strikes do
    // not grow the list.
    protected internal override void OnCreate() => samples.EnsureCapacity((int)(Lifetime * 60) + 2);

    protected internal override void OnDisable() => Deactivate();

    protected internal override void OnLateFrame()
    {
        if (FramesResting)
        {
            return;
        }
        // Oldest first, so the expired ones are a run at the front (and no closure is made every frame).
        var now = World.Time.GameTime;
        var expired = 0;
        while (expired < samples.Count && now - samples[expired].Time > Lifetime)
        {
            expired++;
        }
        if (expired > 0)
        {
            samples.RemoveRange(0, expired);
        }
        if (fadeLength > 0)
        {
            fadeLeft -= Time.FrameDelta;
            if (fadeLeft <= 0)
            {
                Deactivate();
            }
        }
        if (Emitting)
        {
            Sample();
        }
        if (!Emitting && fadeLength <= 0 && samples.Count == 0)
        {
            RestFrames(true);
        }
    }

    private void Sample() => samples.Add(new TrailSample(Transform.TransformPoint(BaseOffset), Transform.TransformPoint(TipOffset), World.Time.GameTime));
}
