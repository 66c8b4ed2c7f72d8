namespace Shirokage.Engine.Audio;

/// <summary>A named mixer state: the gain it gives the master bus (1 = unchanged, 0 = silent).</summary>
public sealed record AudioMixerSnapshot(string Name, float MasterGain);
