using System.Runtime;
using Shirokage.Engine.Audio;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// Every clip of the game, synthesised (or read from <see cref="SoundBankCache"/>) while the splash
/// screen shows. The clips are independent, pure CPU work, so they are made side by side on worker
/// threads; nothing of the game is touched until all are done. A bank read from the cache streams its
/// long clips from the cache's file, which it keeps open until it is disposed.
/// </summary>
public sealed class SoundBank : IDisposable
{
    private readonly IDisposable? streamedFrom;

    private SoundBank(IReadOnlyDictionary<SFX, AudioClip> effects, IReadOnlyDictionary<BGM, AudioClip> music, IDisposable? streamedFrom = null)
    {
        Effects = effects;
        Music = music;
        this.streamedFrom = streamedFrom;
    }

    /// <summary>Closes the file the streamed clips read from; they are silent from then on.</summary>
    public void Dispose() => streamedFrom?.Dispose();

    /// <summary>One mono clip per effect.</summary>
    public IReadOnlyDictionary<SFX, AudioClip> Effects { get; }

    /// <summary>One seamless stereo loop per track (every track but <see cref="BGM.None"/>).</summary>
    public IReadOnlyDictionary<BGM, AudioClip> Music { get; }

    private static SFX[] EffectIds => Enum.GetValues<SFX>();

    private static BGM[] MusicIds => Enum.GetValues<BGM>().Where(static b => b != BGM.None).ToArray();

    /// <summary>Every clip, music first, each kind in the order of its ids.</summary>
    public IReadOnlyList<AudioClip> Clips => [.. MusicIds.Select(id => Music[id]), .. EffectIds.Select(id => Effects[id])];

    /// <summary>How many clips a bank holds.</summary>
    public static int ClipCount => MusicIds.Length + EffectIds.Length;

    private static string MusicName(BGM id) => $"Music {id}";

    private static string EffectName(SFX id) => $"SFX {id}";

    /// <summary>
    /// A bank of clips made before (by their names), or null when one is missing or of the wrong shape;
    /// <paramref name="streamedFrom"/> is what the streamed clips read from, which the bank then closes.
    /// </summary>
    internal static SoundBank? FromClips(IReadOnlyList<AudioClip> clips, IDisposable? streamedFrom = null)
    {
        var byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            byName[clip.Name] = clip;
        }
        var effects = new Dictionary<SFX, AudioClip>();
        foreach (var id in EffectIds)
        {
            if (!byName.TryGetValue(EffectName(id), out var clip) || clip.Channels != 1)
            {
                return null;
            }
            effects[id] = clip;
        }
        var music = new Dictionary<BGM, AudioClip>();
        foreach (var id in MusicIds)
        {
            if (!byName.TryGetValue(MusicName(id), out var clip) || clip.Channels != 2)
            {
                return null;
            }
            music[id] = clip;
        }
        return byName.Count == effects.Count + music.Count ? new SoundBank(effects, music, streamedFrom) : null;
    }

    public static SoundBank Synthesize() => Synthesize(null);

    /// <summary>
    /// How many clips and voices are rendered at once. Each voice of a loop holds a loop's length of
    /// samples while it renders, so an unbounded making on a machine of many cores held many of them at
    /// once and raised the first start's peak; it also took the cores the window and the service start
    /// need at that moment. Two finish within the splash (the first start reached its main scene no later
    /// than with four or with one per core).
    /// </summary>
    internal static int SynthesisWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 2);

    /// <summary>Makes every clip; <paramref name="madeOne"/> hears each one finished (on the worker that made it).</summary>
    public static SoundBank Synthesize(Action? madeOne)
    {
        var effectIds = EffectIds;
        var musicIds = MusicIds;
        var effectClips = new AudioClip[effectIds.Length];
        var musicClips = new AudioClip[musicIds.Length];
        // Music first: the loops are the longest jobs, so they should not start last. The loops' voices
        // render in parallel loops of their own, which take their workers from the same few.
        var workers = new ParallelOptions { TaskScheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, SynthesisWorkers).ConcurrentScheduler };
        Parallel.For(0, musicIds.Length + effectIds.Length, workers, i =>
        {
            if (i < musicIds.Length)
            {
                var id = musicIds[i];
                musicClips[i] = new AudioClip(MusicName(id), MusicRecipes.Make(id), SynthVoices.Rate, channels: 2);
                // A loop leaves tens of megabytes of working buffers in the large-object heap, which only a
                // full collection frees: one per loop (milliseconds, on a start that makes the sounds)
                // keeps them from piling up into the start's peak.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
            }
            else
            {
                var id = effectIds[i - musicIds.Length];
                effectClips[i - musicIds.Length] = new AudioClip(EffectName(id), SoundEffectRecipes.Make(id), SynthVoices.Rate, channels: 1);
            }
            madeOne?.Invoke();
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
    /// Rendering the loops goes through large, short-lived buffers, which the collector would otherwise
    /// keep committed on top of everything the game loads next. The bank is made only when its cache is
    /// missing or stale, while the splash shows, so one full compacting collection here costs a player
    /// one short stall on such a start; a background collection was measured to leave the start's peak
    /// some 75 MB higher.
    /// </summary>
    private static void ReleaseWorkingBuffers()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
