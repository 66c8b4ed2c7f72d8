using Shirokage.Backend.Hosting;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Desktop.Embedded;

/// <summary>
/// The game service the game talks to: by default the service itself, started inside the game's
/// process on 127.0.0.1 with a free port, its SQLite file in the user's data folder, its Google
/// sign-in stand-in on and the local store's public key; with <c>--server URL</c> an already running
/// service instead, which needs the store key in its own settings to accept this computer's purchases.
/// </summary>
public sealed class GameService : IAsyncDisposable, IDisposable
{
    /// <summary>The embedded service's folder inside the user's data folder.</summary>
    public const string FolderName = "backend";
    public const string DatabaseFileName = "shirokage-backend.db";

    private readonly RunningBackend? embedded;

    private GameService(Uri address, RunningBackend? embedded)
    {
        Address = address;
        this.embedded = embedded;
    }

    public Uri Address { get; }

    public bool IsEmbedded => embedded is not null;

    /// <summary>
    /// Uses the service at <paramref name="server"/>, or starts the embedded one when it is null, serving
    /// the title <paramref name="titleId"/> that the game's logins name. <paramref name="verifyRuns"/> off
    /// leaves the embedded service judging runs by their plausibility alone, without replaying them.
    /// </summary>
    public static async Task<GameService> OpenAsync(Uri? server, string dataFolder, Log log, string titleId = BackendSettings.DefaultTitleId, bool verifyRuns = true)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        if (server is not null)
        {
            log.Info($"Using the game service at {server}.");
            return new GameService(server, null);
        }
        var settings = EmbeddedSettings(dataFolder, titleId, StorePublicKey(dataFolder, log));
        settings = settings with { Verification = settings.Verification with { Enabled = verifyRuns } };
        Directory.CreateDirectory(Path.GetDirectoryName(settings.DatabasePath)!);
        var running = await BackendHost.StartAsync(settings, new GameLogProvider(log)).ConfigureAwait(false);
        log.Info($"The embedded game service listens on {running.Address} with its database in '{settings.DatabasePath}'.");
        return new GameService(running.Address, running);
    }

    /// <summary>
    /// The embedded service's settings: loopback only, a free port, the stand-in identity endpoint on, and
    /// receipts checked with the public half of this installation's store key (when given) for the game's package.
    /// </summary>
    public static BackendSettings EmbeddedSettings(string dataFolder, string titleId = BackendSettings.DefaultTitleId, string? storePublicKey = null) => new()
    {
        TitleId = titleId,
        Urls = "http://127.0.0.1:0",
        DatabasePath = Path.Combine(dataFolder, FolderName, DatabaseFileName),
        LocalGoogleSignIn = true,
        StorePublicKey = storePublicKey,
        StorePackageName = LocalAppStore.PackageName,
        // One player's runs, replayed one at a time beside the game: a worker is all it needs.
        Verification = new() { Workers = 1, QueueLimit = 4 },
        // One player's database is a few hundred KiB: small caches hold it whole, and the game's calls
        // overlap at most two or three at a time, so a few readers serve them.
        SqliteCaches = new() { WriterKib = EmbeddedWriterCacheKib, ReaderKib = EmbeddedReaderCacheKib, IdleReaders = EmbeddedIdleReaders },
    };

    public const int EmbeddedWriterCacheKib = 2048;
    public const int EmbeddedReaderCacheKib = 1024;
    public const int EmbeddedIdleReaders = 2;

    /// <summary>The public half of the local store's key, made with the key on the first start.</summary>
    private static string StorePublicKey(string dataFolder, Log log)
    {
        using var key = StoreKey.LoadOrCreate(dataFolder, log);
        return key.PublicKeyBase64;
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            await embedded.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Stops the embedded service (waiting for its last writes) when the game ends.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
