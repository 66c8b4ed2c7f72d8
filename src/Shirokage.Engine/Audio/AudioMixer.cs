using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Audio;

/// <summary>
/// The mix's master bus and output groups. Snapshots blend into the master gain over real time; the gain
/// is a function of the mix clock, so the rendered ramp is the same however the mix is pulled.
/// </summary>
public sealed class AudioMixer
{
    public const string DefaultSnapshot = "DefaultSnapshot";
    public const string MuteMaster = "MuteMaster";

    private readonly AudioSystem system;
    private readonly Log log;
    private readonly Dictionary<string, AudioMixerSnapshot> snapshots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> groupGains = new(StringComparer.Ordinal);
    private float fromGain = 1f;
    private float toGain = 1f;
    private double transitionStart;
    private double transitionLength;

    internal AudioMixer(AudioSystem system, Log log)
    {
        this.system = system;
        this.log = log;
        AddSnapshot(new AudioMixerSnapshot(DefaultSnapshot, 1f));
        AddSnapshot(new AudioMixerSnapshot(MuteMaster, 0f));
        groupGains[AudioOutputGroups.Music] = 1f;
        groupGains[AudioOutputGroups.Sfx] = 1f;
    }

    /// <summary>The master gain now (at the mix clock).</summary>
    public float MasterGain => GainAt(system.ClockSeconds);

    /// <summary>The master gain the current transition ends at.</summary>
    public float TargetMasterGain => toGain;

    public IReadOnlyCollection<string> SnapshotNames => snapshots.Keys;

    public void AddSnapshot(AudioMixerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshots[snapshot.Name] = snapshot;
    }

    public bool HasSnapshot(string name) => snapshots.ContainsKey(name);

    /// <summary>Blends from the current gain to one snapshot over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(string snapshotName, float seconds) => TransitionTo([snapshotName], [1f], seconds);

    /// <summary>
    /// Blends to the weighted mix of several snapshots (weights need not sum to 1; they are normalised)
    /// over <paramref name="seconds"/> of real time. An unknown name is skipped with a warning.
    /// </summary>
    public void TransitionTo(IReadOnlyList<string> snapshotNames, IReadOnlyList<float> weights, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshotNames);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshotNames.Count != weights.Count)
        {
            throw new ArgumentException("One weight per snapshot.", nameof(weights));
        }
        float weighted = 0, total = 0;
        for (var i = 0; i < snapshotNames.Count; i++)
        {
            if (!snapshots.TryGetValue(snapshotNames[i], out var snapshot))
            {
                log.Warning($"Audio mixer has no snapshot '{snapshotNames[i]}'.");
                continue;
            }
            var weight = MathF.Max(0, weights[i]);
            weighted += snapshot.MasterGain * weight;
            total += weight;
        }
        if (total <= 0)
        {
            return;
        }
        var now = system.ClockSeconds;
        fromGain = GainAt(now);
        toGain = weighted / total;
        transitionStart = now;
        transitionLength = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
    }

    /// <summary>Gain of an output group ("Music", "SFX"); unknown groups play at 1.</summary>
    public float GetGroupGain(string group) => groupGains.TryGetValue(group, out var gain) ? gain : 1f;

    public void SetGroupGain(string group, float gain) => groupGains[group] = Math.Clamp(gain, 0f, 1f);

    internal float GainAt(double seconds)
    {
        if (transitionLength <= 0 || seconds >= transitionStart + transitionLength)
        {
            return toGain;
        }
        if (seconds <= transitionStart)
        {
            return fromGain;
        }
        var t = (float)((seconds - transitionStart) / transitionLength);
        return fromGain + ((toGain - fromGain) * t);
    }
}
