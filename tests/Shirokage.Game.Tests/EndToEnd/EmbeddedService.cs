using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Shirokage.Backend.Hosting;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Game.Tests.EndToEnd;

/// <summary>The real game service in this process on loopback, with a SQLite file and the game's data folder in a temporary folder.</summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private EmbeddedService(string folder, RunningBackend running, string databasePath, BackendSettings settings, MovableClock clock)
    {
        Folder = folder;
        Running = running;
        DatabasePath = databasePath;
        Settings = settings;
        Clock = clock;
    }

    /// <summary>
    /// The service's clock unless a test gave its own: the system's, moved on by hand when a test plays
    /// a run in less time than the service finds plausible for its results.
    /// </summary>
    public MovableClock Clock { get; }

    public string Folder { get; }

    /// <summary>Where the game keeps its own files (the chosen Google account).</summary>
    public string GameDataFolder => Path.Combine(Folder, "game");

    public string DatabasePath { get; }

    public RunningBackend Running { get; private set; }

    public BackendSettings Settings { get; }

    public Uri Address => Running.Address;

    /// <param name="editTitle">Changes the title's configuration (the drop table, say) for this service.</param>
    /// <param name="time">The service's clock; <see cref="Clock"/> when null.</param>
    /// <param name="withStoreKey">Checks store receipts with the public half of the game data folder's store key, as the desktop game's service does.</param>
    /// <param name="verifyRuns">
    /// Replays each reported run, as the service does by default; off unless asked, because most of these
    /// tests set a run's results by hand rather than play them.
    /// </param>
    public static async Task<EmbeddedService> StartAsync(Action<JsonObject>? editTitle = null, TimeProvider? time = null, bool withStoreKey = false, bool verifyRuns = false)
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-game-e2e-").FullName;
        var gameFolder = Path.Combine(folder, "game");
        Directory.CreateDirectory(gameFolder);
        var database = Path.Combine(folder, "backend.db");
        string? storeKey = null;
        if (withStoreKey)
        {
            using var key = StoreKey.LoadOrCreate(gameFolder, new Log());
            storeKey = key.PublicKeyBase64;
        }
        var defaults = new BackendSettings();
        var titleFile = defaults.TitleFilePath;
        if (editTitle is not null)
        {
            var title = JsonNode.Parse(File.ReadAllText(titleFile), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
            editTitle(title);
            titleFile = Path.Combine(folder, "title.json");
            File.WriteAllText(titleFile, title.ToJsonString());
        }
        var clock = new MovableClock();
        var settings = new BackendSettings
        {
            TitleFilePath = titleFile,
            Urls = "http://127.0.0.1:0",
            DatabasePath = database,
            LocalGoogleSignIn = true,
            // Logins in these tests make no passwords; keep the hashing setting cheap anyway.
            PasswordHashIterations = 1000,
            Time = time ?? clock,
            // Every client of a test comes from one loopback address.
            Limits = BackendLimits.Unlimited,
            StorePublicKey = storeKey,
            StorePackageName = withStoreKey ? LocalAppStore.PackageName : null,
            Verification = new() { Enabled = verifyRuns, Workers = 1 },
        };
        var running = await BackendHost.StartAsync(settings);
        return new EmbeddedService(folder, running, database, settings, clock);
    }

    /// <summary>Stops the service: calls to it now fail for want of a connection.</summary>
    public async Task StopAsync() => await Running.DisposeAsync();

    /// <summary>Starts the stopped service again on its database, at a new port or (for a game still running) at the address it had.</summary>
    public async Task RestartAsync(bool atSameAddress = false)
    {
        var address = Running.Address;
        Running = await BackendHost.StartAsync(atSameAddress ? Settings with { Urls = address.GetLeftPart(UriPartial.Authority) } : Settings);
    }

    /// <summary>The analytics events the service has stored, oldest first.</summary>
    public List<(string Name, string? Body)> StoredEvents()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, body FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        var events = new List<(string, string?)>();
        while (reader.Read())
        {
            events.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
        }
        return events;
    }

    public async ValueTask DisposeAsync()
    {
        await Running.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind harms nothing.
        }
    }
}

/// <summary>The system's clock, moved on by hand.</summary>
public sealed class MovableClock : TimeProvider
{
    private long offsetTicks;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);
}
