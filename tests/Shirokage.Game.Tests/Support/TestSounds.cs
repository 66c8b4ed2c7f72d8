using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Support;

/// <summary>The game's synthesised sounds (made once per test run), and small sound tables with known clips.</summary>
public static class TestSounds
{
    private static readonly Lazy<SoundBank> SharedBank = new(SoundBank.Synthesize);

    public static SoundBank Bank => SharedBank.Value;

    /// <summary>The game's own sound table.</summary>
    public static SoundDatabase GameTable() => SoundContent.Build(Bank);

    /// <summary>A clip of a quiet tone lasting <paramref name="seconds"/>.</summary>
    public static AudioClip Tone(string name, float seconds)
    {
        var samples = new float[(int)(seconds * AudioSystem.SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.1f * MathF.Sin(i * 0.05f);
        }
        return new AudioClip(name, samples, AudioSystem.SampleRate, channels: 1);
    }

    public static Template<AudioSource> Source(AudioClip clip, bool loop) =>
        new(clip.Name, world =>
        {
            var source = new SceneObject(world, clip.Name).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
            source.OutputGroup = loop ? AudioOutputGroups.Music : AudioOutputGroups.Sfx;
            return source;
        });
}
