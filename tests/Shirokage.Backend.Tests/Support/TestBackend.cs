using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// The real service on loopback with a SQLite file in a temporary folder (or, with the suite in the
/// scaled mode, a fresh PostgreSQL database of its own), the repo's title file, a store key whose
/// private half the tests sign receipts with, and a clock the tests move.
/// </summary>
public sealed class TestBackend : IAsyncLifetime
{
    public const string StorePackage = "com.shirokage.game";

    private RunningBackend? _running;

    public TestBackend()
        : this(titleFilePath: null)
    {
    }

    private TestBackend(string? titleFilePath, bool scaled = false)
    {
        Folder = Directory.CreateTempSubdirectory("shirokage-backend-tests-").FullName;
        TitleFilePath = titleFilePath ?? RepoTitleFile;
        PostgresConnectionString = scaled || ScaledStores.SuiteIsScaled ? ScaledStores.CreateDatabase() : null;
    }

    /// <summary>A backend on the scaled mode's stores whatever mode the suite runs in, for tests of several instances.</summary>
    public static async Task<TestBackend> StartScaledAsync(BackendLimits? limits = null, string? adminKey = null, Runs.Verification.VerificationSettings? verification = null)
    {
        var backend = new TestBackend(titleFilePath: null, scaled: true) { Limits = limits ?? BackendLimits.Unlimited, AdminKey = adminKey, Verification = verification ?? new() { Enabled = false } };
        await backend.InitializeAsync();
        return backend;
    }

    /// <summary>Another instance of the service on the same PostgreSQL database and Redis keys, stopped with this one.</summary>
    public async Task<BackendClient> StartPeerAsync()
    {
        if (PostgresConnectionString is null)
        {
            throw new InvalidOperationException("Instances share a PostgreSQL database, not a SQLite file.");
        }
        var peer = await BackendHost.StartAsync(Settings());
        _peers.Add(peer);
        var client = new BackendClient(new HttpClient { BaseAddress = peer.Address });
        _peerClients.Add(client);
        return client;
    }

    private readonly List<RunningBackend> _peers = [];

    /// <summary>The admin listeners of the peers, in the order they started.</summary>
    public IReadOnlyList<Uri?> PeerAdminAddresses => _peers.Select(peer => peer.AdminAddress).ToList();
    private readonly List<BackendClient> _peerClients = [];

    /// <summary>The backend's own keys in the scaled mode's Redis.</summary>
    public string RedisKeyPrefix { get; } = "test-" + Guid.NewGuid().ToString("N") + ":";

    /// <summary>The backend's own PostgreSQL database in the scaled mode; null on SQLite.</summary>
    public string? PostgresConnectionString { get; }

    public static string RepoTitleFile => Path.Combine(AppContext.BaseDirectory, "title.json");

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, "backend.db");

    public string TitleFilePath { get; }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public RSA StoreKey { get; } = RSA.Create(2048);

    public BackendClient Client { get; private set; } = null!;

    /// <summary>Every client of the tests comes from one loopback address, so the limits per address are lifted unless a test sets its own.</summary>
    public BackendLimits Limits { get; init; } = BackendLimits.Unlimited;

    internal RunningBackend Running => _running!;

    /// <summary>The admin key; with one, the admin listener starts on a loopback port of its own.</summary>
    public string? AdminKey { get; init; }

    /// <summary>The admin listener's address; null without an admin key.</summary>
    public Uri? AdminAddress => _running?.AdminAddress;

    /// <summary>A backend with its admin listener, on the suite's store.</summary>
    public static async Task<TestBackend> StartWithAdminAsync(string adminKey, BackendLimits? limits = null)
    {
        var backend = new TestBackend(titleFilePath: null) { Limits = limits ?? BackendLimits.Unlimited, AdminKey = adminKey };
        await backend.InitializeAsync();
        return backend;
    }

    /// <summary>Where the service draws its drops from; the system's unless a test pins the draws.</summary>
    public Random Random { get; init; } = Random.Shared;

    /// <summary>The key session secrets are made with; none gives each start a key of its own.</summary>
    public byte[]? SessionTicketKey { get; set; }

    /// <summary>The service's password hasher, when a test watches it; the service's own otherwise.</summary>
    internal Accounts.IPasswordHasher? Passwords { get; init; }

    /// <summary>
    /// How the service checks runs. Off unless a test asks: most tests report runs that were never
    /// played, to hold the plausibility rule (the rule of a service with verification off) to account.
    /// </summary>
    public Runs.Verification.VerificationSettings Verification { get; init; } = new() { Enabled = false };

    /// <summary>A backend that replays every reported run, as the service does by default.</summary>
    public static async Task<TestBackend> StartVerifyingAsync(Runs.Verification.VerificationSettings? verification = null)
    {
        var backend = new TestBackend { Verification = verification ?? new() { Workers = 2 } };
        await backend.InitializeAsync();
        return backend;
    }

    /// <summary>A backend whose password checks go through <paramref name="passwords"/>.</summary>
    internal static async Task<TestBackend> StartAsync(Accounts.IPasswordHasher passwords, BackendLimits limits)
    {
        var backend = new TestBackend { Limits = limits, Passwords = passwords };
        await backend.InitializeAsync();
        return backend;
    }

    public static async Task<TestBackend> StartAsync(Action<JsonObject>? editTitle = null, BackendLimits? limits = null, Random? random = null)
    {
        string? titlePath = null;
        if (editTitle is not null)
        {
            var title = JsonNode.Parse(File.ReadAllText(RepoTitleFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
            editTitle(title);
            titlePath = Path.Combine(Directory.CreateTempSubdirectory("shirokage-title-").FullName, "title.json");
            File.WriteAllText(titlePath, title.ToJsonString());
        }
        var backend = new TestBackend(titlePath) { Limits = limits ?? BackendLimits.Unlimited, Random = random ?? Random.Shared };
        await backend.InitializeAsync();
        return backend;
    }

    public async Task InitializeAsync() => await StartServiceAsync();

    /// <summary>Stops the service and starts it again on the same database, as after a restart.</summary>
    public async Task RestartAsync(Action? whileStopped = null)
    {
        await StopServiceAsync();
        whileStopped?.Invoke();
        await StartServiceAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _peerClients)
        {
            client.Http.Dispose();
        }
        foreach (var peer in _peers)
        {
            await peer.DisposeAsync();
        }
        await StopServiceAsync();
        StoreKey.Dispose();
        if (PostgresConnectionString is not null)
        {
            ScaledStores.DropDatabase(PostgresConnectionString);
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind harms nothing.
        }
    }

    public async Task<TestPlayer> NewPlayerAsync(string? displayName = null)
    {
        var deviceId = "device-" + Guid.NewGuid().ToString("N");
        var login = (await Client.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
            BackendRoutes.LoginWithDevice,
            new LoginWithDeviceRequest(BackendSettings.DefaultTitleId, deviceId, "Test Phone", "Android 14", CreateAccount: true))).Ok();
        var player = new TestPlayer(login.PlayerId, login.SessionTicket, deviceId);
        if (displayName is not null)
        {
            (await Client.CallAsync<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(BackendRoutes.UpdateDisplayName, new UpdateDisplayNameRequest(displayName), player.Ticket)).Ok();
        }
        return player;
    }

    public Task<CallResult<TAnswer>> CallAsync<TRequest, TAnswer>(string route, TRequest request, TestPlayer? player = null)
        where TAnswer : class =>
        Client.CallAsync<TRequest, TAnswer>(route, request, player?.Ticket);

    public async Task<InventoryAnswer> InventoryAsync(TestPlayer player) =>
        (await CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player)).Ok();

    /// <summary>Starts a run for the player, as the game does when play begins.</summary>
    public async Task<StartRunAnswer> StartRunAsync(TestPlayer player) =>
        (await CallAsync<EmptyRequest, StartRunAnswer>(BackendRoutes.StartRun, new EmptyRequest(), player)).Ok();

    /// <summary>Runs a server function with the argument object written as JSON.</summary>
    public Task<CallResult<RunServerFunctionAnswer>> RunFunctionAsync(TestPlayer player, string function, string arguments) =>
        CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(
            BackendRoutes.RunServerFunction, new RunServerFunctionRequest(function, System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(arguments)), player);

    /// <summary>A whole run as the game plays it: started, long enough for its kills, then ended with "CalculateEndGame".</summary>
    public async Task<CallResult<RunServerFunctionAnswer>> EndRunAsync(TestPlayer player, int kills, bool clean, int combo = 1, int timeOutside = 0)
    {
        var run = await StartRunAsync(player);
        Clock.Advance(TimeSpan.FromSeconds(Math.Max(kills, timeOutside)));
        return await RunFunctionAsync(player, "CalculateEndGame", EndGameArguments(run.RunId, kills, combo, timeOutside, clean));
    }

    public static string EndGameArguments(string runId, int kills, int combo, double timeOutside, bool clean, string weapon = "Waki") =>
        new JsonObject
        {
            ["RunId"] = runId,
            ["EnemiesKilled"] = kills,
            ["HighestCombo"] = combo,
            ["TimeOutside"] = timeOutside,
            ["Clean"] = clean,
            ["WeaponUsed"] = weapon,
        }.ToJsonString();

    public async Task<int> SoulsAsync(TestPlayer player) => (await InventoryAsync(player)).VirtualCurrency[VirtualCurrencies.Souls];

    /// <summary>Purchase data and its signature as the store would hand them over.</summary>
    public (string Json, string Signature) SignReceipt(string orderId, string productId, int purchaseState = 0, RSA? key = null) =>
        SignReceiptWith(key ?? StoreKey, orderId, productId, purchaseState);

    /// <summary>Purchase data and its signature under <paramref name="key"/>, for a service that has its public half.</summary>
    public static (string Json, string Signature) SignReceiptWith(RSA key, string orderId, string productId, int purchaseState = 0)
    {
        var json = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = StorePackage,
            ["productId"] = productId,
            ["purchaseTime"] = 1767268800000L,
            ["purchaseState"] = purchaseState,
            ["purchaseToken"] = "token-" + orderId,
        }.ToJsonString();
        var signature = key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        return (json, Convert.ToBase64String(signature));
    }

    /// <summary>A connection to the backend's database, for checking what it kept.</summary>
    public System.Data.Common.DbConnection OpenDatabase()
    {
        System.Data.Common.DbConnection connection = PostgresConnectionString is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False")
            : new Npgsql.NpgsqlConnection(PostgresConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Makes the database impossible to write (or writable again); takes effect for the service started next.</summary>
    public void SetDatabaseReadOnly(bool readOnly)
    {
        if (PostgresConnectionString is null)
        {
            ReadOnlyFile.Set(DatabasePath, readOnly);
        }
        else
        {
            ScaledStores.SetReadOnly(PostgresConnectionString, readOnly);
        }
    }

    private async Task StartServiceAsync()
    {
        _running = await BackendHost.StartAsync(Settings());
        Client = new BackendClient(new HttpClient { BaseAddress = _running.Address });
    }

    private BackendSettings Settings() =>
        new()
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = DatabasePath,
            Store = PostgresConnectionString is null ? BackendStoreKind.Sqlite : BackendStoreKind.Postgres,
            PostgresConnectionString = PostgresConnectionString,
            Ranks = PostgresConnectionString is null ? BackendRanksKind.Memory : BackendRanksKind.Redis,
            RedisConnectionString = PostgresConnectionString is null ? null : ScaledStores.RequireRedis(),
            RedisKeyPrefix = RedisKeyPrefix,
            TitleFilePath = TitleFilePath,
            PasswordHashIterations = 1000,
            SessionTicketKey = SessionTicketKey,
            StorePublicKey = Convert.ToBase64String(StoreKey.ExportSubjectPublicKeyInfo()),
            StorePackageName = StorePackage,
            LocalGoogleSignIn = true,
            Time = Clock,
            Random = Random,
            Passwords = Passwords,
            Limits = Limits,
            Admin = AdminKey is null ? new() : new() { Urls = "http://127.0.0.1:0", Key = AdminKey },
            Verification = Verification,
        };

    private async Task StopServiceAsync()
    {
        Client?.Http.Dispose();
        if (_running is not null)
        {
            await _running.DisposeAsync();
            _running = null;
        }
    }
}
