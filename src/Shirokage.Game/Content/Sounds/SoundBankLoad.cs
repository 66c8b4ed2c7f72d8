using Shirokage.Engine.Diagnostics;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// The game's sounds on their way: read from the cache, or synthesised and cached, on worker threads
/// from the moment the program starts, while the window opens and the splash animates. The main scene
/// is built once <see cref="IsReady"/>; <see cref="Progress"/> is the share of the clips made so far.
/// </summary>
public sealed class SoundBankLoad
{
    private int made;
    private SoundBank? bank;
    private Exception? failure;
    private volatile bool ready;

    private SoundBankLoad(Func<SoundBankCache> cache, Log log)
    {
        _ = Task.Run(() =>
        {
            try
            {
                // The key hashes the recipes' code: that too is work for this worker, not for the window.
                bank = cache().LoadOrMake(() => SoundBank.Synthesize(() => Interlocked.Increment(ref made)));
            }
#pragma warning disable CA1031 // Whatever went wrong is handed to the main thread, which builds the scene.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                log.Error($"The sounds could not be made: {ex}");
                failure = ex;
            }
            Volatile.Write(ref made, SoundBank.ClipCount);
            ready = true;
        });
    }

    private SoundBankLoad(SoundBank made)
    {
        bank = made;
        this.made = SoundBank.ClipCount;
        ready = true;
    }

    /// <summary>Starts loading the sounds through the cache in <paramref name="cacheFolder"/>.</summary>
    public static SoundBankLoad Start(string cacheFolder, Log log) => new(() => new SoundBankCache(cacheFolder, SoundBankKey.Current, log), log);

    /// <summary>A load that is already done (tests and tools that made their bank themselves).</summary>
    public static SoundBankLoad Of(SoundBank bank) => new(bank ?? throw new ArgumentNullException(nameof(bank)));

    /// <summary>The bank is there (or its making failed, which <see cref="Bank"/> then reports).</summary>
    public bool IsReady => ready;

    /// <summary>From 0 to 1: the share of the clips made (a cache read counts all at once).</summary>
    public float Progress => IsReady ? 1f : Math.Min(1f, Volatile.Read(ref made) / (float)SoundBank.ClipCount);

    /// <summary>The bank once it is made; null while it is on its way or when its making failed.</summary>
    public SoundBank? BankIfMade => ready ? bank : null;

    /// <summary>The bank; call once <see cref="IsReady"/> holds.</summary>
    public SoundBank Bank => !ready
        ? throw new InvalidOperationException("The sounds are not ready yet.")
        : bank ?? throw new InvalidOperationException("The sounds could not be made.", failure);
}
