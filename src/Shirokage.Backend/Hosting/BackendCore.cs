using Shirokage.Backend.Accounts;
using Shirokage.Backend.Economy;
using Shirokage.Backend.Functions;
using Shirokage.Backend.Http;
using Shirokage.Backend.Leaderboards;
using Shirokage.Backend.PlayerData;
using Shirokage.Backend.Runs;
using Shirokage.Backend.Runs.Verification;
using Shirokage.Backend.Sessions;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Postgres;
using Shirokage.Backend.Storage.Sqlite;
using Shirokage.Backend.Title;
using StackExchange.Redis;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// The service's parts, made once at start in dependency order: the title file (checked first, so a
/// bad file stops the start with its message), the store (migrated), the boards (rebuilt from it),
/// and the services over them.
/// </summary>
internal sealed class BackendCore : IAsyncDisposable
{
    private BackendCore(
        BackendSettings settings,
        IBackendStore store,
        TitleConfiguration title,
        SessionService sessions,
        AccountService accounts,
        LocalGoogleSignIn? localGoogle,
        PlayerDataService playerData,
        StatisticsService statistics,
        EconomyService economy,
        ServerFunctions functions,
        RunService runs,
        RateLimits limits,
        StoreReceiptVerifier receipts,
        ConnectionMultiplexer? redis,
        RunVerifier? verifier)
    {
        Verifier = verifier;
        BestRuns = new BestRunService(store);
        Redis = redis;
        Runs = runs;
        Limits = limits;
        Settings = settings;
        Store = store;
        Title = title;
        Sessions = sessions;
        Accounts = accounts;
        LocalGoogle = localGoogle;
        PlayerData = playerData;
        Statistics = statistics;
        Economy = economy;
        Functions = functions;
        Receipts = receipts;
    }

    public BackendSettings Settings { get; }

    public IBackendStore Store { get; }

    public TitleConfiguration Title { get; }

    public SessionService Sessions { get; }

    public AccountService Accounts { get; }

    /// <summary>
    /// Null unless local Google sign-in is switched on in the settings, so callers must test it.
    /// </summary>
    public LocalGoogleSignIn? LocalGoogle { get; }

    public PlayerDataService PlayerData { get; }

    public StatisticsService Statistics { get; }

    public EconomyService Economy { get; }

    public ServerFunctions Functions { get; }

    public RunService Runs { get; }

    /// <summary>The replays of reported runs; none with verification off.</summary>
    public RunVerifier? Verifier { get; }

    public BestRunService BestRuns { get; }

    public RateLimits Limits { get; }

    /// <summary>
    /// Kept only for disposal: EconomyService uses the verifier but does not own it.
    /// </summary>
    private StoreReceiptVerifier Receipts { get; }

    /// <summary>The connection to Redis when the boards live there.</summary>
    private ConnectionMultiplexer? Redis { get; }

    /// <summary>Operations this instance has sent to Redis; 0 without Redis.</summary>
    public long RedisOperations => Redis?.GetCounters().Interactive.OperationCount ?? 0;

    /// <summary>Null when Redis answers a round trip (or the boards are not in Redis); otherwise why it does not.</summary>
    public async Task<string?> CheckRedisAsync()
    {
        if (Redis is null)
        {
            return null;
        }
        try
        {
            await Redis.GetDatabase().PingAsync().ConfigureAwait(false);
            return null;
        }
        catch (RedisException error)
        {
            return error.Message;
        }
    }

    /// <summary>Makes the parts; <paramref name="limits"/> becomes the core's, disposed with it once made.</summary>
    public static BackendCore Create(BackendSettings settings, ILoggerFactory loggers, RateLimits limits)
    {
        settings.Check();
        var title = TitleFileLoader.Load(settings.TitleFilePath);
        var receipts = new StoreReceiptVerifier(settings.StorePublicKey, settings.StorePackageName);
        IBackendStore store = settings.Store == BackendStoreKind.Postgres
            ? PostgresBackendStore.Open(settings.PostgresConnectionString!)
            : SqliteBackendStore.Open(settings.DatabasePath, loggers.CreateLogger("Shirokage.Backend.Store"), settings.Limits.WalLimitBytes, settings.SqliteCaches);
        ConnectionMultiplexer? redis = null;
        RunVerifier? verifier = null;
        try
        {
            var time = settings.Time;
            var secrets = settings.SessionTicketKey is { } key ? new SessionSecrets(key) : SessionSecrets.WithRandomKey();
            if (settings.SessionTicketKey is null && settings.Store == BackendStoreKind.Postgres)
            {
                loggers.CreateLogger("Shirokage.Backend.Sessions").LogWarning(
                    "Backend:Sessions:TicketKey is not set: this instance answers repeat device logins again only for the sessions it opened itself; give every instance the same key.");
            }
            var sessions = new SessionService(store, time, settings.SessionLifetime, secrets, settings.Limits.SessionsPerAccount);
            var localGoogle = settings.LocalGoogleSignIn ? new LocalGoogleSignIn(store, time, settings.GoogleAuthCodeLifetime) : null;
            var accounts = new AccountService(
                store,
                sessions,
                settings.Passwords ?? new PasswordHasher(settings.PasswordHashIterations),
                localGoogle ?? (IGoogleSignIn)new UnavailableGoogleSignIn(),
                title,
                settings.TitleId,
                time,
                limits,
                limits.Limits);
            var boardLogger = loggers.CreateLogger("Shirokage.Backend.Boards");
            if (settings.Ranks == BackendRanksKind.Redis)
            {
                redis = ConnectionMultiplexer.Connect(settings.RedisConnectionString!);
                limits.SharedCalls = new SharedCallLimit(redis.GetDatabase(), settings.RedisKeyPrefix, settings.Limits.CallsPerWindow, settings.Limits.CallWindow);
            }
            var statistics = redis is null
                ? StatisticsService.Load(store, title, boardLogger)
                : StatisticsService.LoadShared(store, title, redis.GetDatabase(), settings.RedisKeyPrefix, boardLogger);
            accounts.DisplayNameSet = statistics.DisplayNameSet;
            var runs = new RunService(store, title, time);
            verifier = settings.Verification.Enabled ? new RunVerifier(settings.Verification, loggers.CreateLogger("Shirokage.Backend.Verification")) : null;
            return new BackendCore(
                settings,
                store,
                title,
                sessions,
                accounts,
                localGoogle,
                // Without verification nothing but the game can set the unlocks, so the game may write them.
                new PlayerDataService(store, title, time, settings.Verification.Enabled ? WeaponUnlocks.KeySet : new HashSet<string>()),
                statistics,
                new EconomyService(store, title, receipts, settings.TitleId, time),
                new ServerFunctions(store, title, statistics, runs, time, settings.Random, verifier, settings.Verification.MaxKeptRecordBytes),
                runs,
                limits,
                receipts,
                redis,
                verifier);
        }
        catch
        {
            verifier?.Dispose();
            redis?.Dispose();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            receipts.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Verifier?.Dispose();
        await Store.DisposeAsync().ConfigureAwait(false);
        if (Redis is not null)
        {
            await Redis.DisposeAsync().ConfigureAwait(false);
        }
        Receipts.Dispose();
        Limits.Dispose();
    }
}
