using System.Runtime;
using Shirokage.Engine.Audio;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// Every clip of the game, synthesised at start-up. The clips are independent, pure CPU work, so they
/// are made side by side on worker threads; nothing of the game is touched until all are done.
/// </summary>
public sealed class SoundBank
{
    private SoundBank(IReadOnlyDictionary<SFX, AudioClip> effects, IReadOnlyDictionary<BGM, AudioClip> music)
    {
        Effects = effects;
        Music = music;
    }

    /// <summary>One mono clip per effect.</summary>
    public IReadOnlyDictionary<SFX, AudioClip> Effects { get; }

    /// <summary>One seamless stereo loop per track (every track but <see cref="BGM.None"/>).</summary>
    public IReadOnlyDictionary<BGM, AudioClip> Music { get; }

    public static SoundBank Synthesize()
    {
        var effectIds = Enum.GetValues<SFX>();
        var musicIds = Enum.GetValues<BGM>().Where(static b => b != BGM.None).ToArray();
        var effectClips = new AudioClip[effectIds.Length];
        var musicClips = new AudioClip[musicIds.Length];
        // Music first: the loops are the longest jobs, so they should not start last.
        Parallel.For(0, musicIds.Length + effectIds.Length, i =>
        {
            if (i < musicIds.Length)
            {
                var id = musicIds[i];
                musicClips[i] = new AudioClip($"Music {id}", MusicRecipes.Make(id), SynthVoices.Rate, channels: 2);
            }
            else
            {
                var id = effectIds[i - musicIds.Length];
                effectClips[i - musicIds.Length] = new AudioClip($"SFX {id}", SoundEffectRecipes.Make(id), SynthVoices.Rate, channels: 1);
            }
        });
        var effects = new Dictionary<SFX, AudioClip>();
        for (var i = 0; i < effectIds.Length; i++)
        {
            effects[effectIds[i]] = effectClips[i];
        }
        var music = new Dictionary<BGM, AudioClip>();
        for (var i = 0; i < musicIds.Length; i++)
        {
            music[musicIds[i]] = musicClips[i];
        }
        ReleaseWorkingBuffers();
        return new SoundBank(effects, music);
    }

    /// <summary>
    /// Rendering the loops goes through about a hundred megabytes of large, short-lived buffers, which the
    /// collector would otherwise keep committed for the rest of the game. The bank is made once, while the
    /// game loads, so one full compacting collection here costs nothing a player sees.
    /// </summary>
    private static void ReleaseWorkingBuffers()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
