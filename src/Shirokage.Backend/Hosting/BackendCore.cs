using Shirokage.Backend.Accounts;
using Shirokage.Backend.Economy;
using Shirokage.Backend.Functions;
using Shirokage.Backend.Leaderboards;
using Shirokage.Backend.PlayerData;
using Shirokage.Backend.Sessions;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Sqlite;
using Shirokage.Backend.Title;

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
        StoreReceiptVerifier receipts)
    {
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

    public LocalGoogleSignIn? LocalGoogle { get; }

    public PlayerDataService PlayerData { get; }

    public StatisticsService Statistics { get; }

    public EconomyService Economy { get; }

    public ServerFunctions Functions { get; }

    private StoreReceiptVerifier Receipts { get; }

    public static BackendCore Create(BackendSettings settings, ILoggerFactory loggers)
    {
        settings.Check();
        var title = TitleFileLoader.Load(settings.TitleFilePath);
        var receipts = new StoreReceiptVerifier(settings.StorePublicKey, settings.StorePackageName);
        var store = SqliteBackendStore.Open(settings.DatabasePath, loggers.CreateLogger("Shirokage.Backend.Store"));
        try
        {
            var time = settings.Time;
            var sessions = new SessionService(store, time, settings.SessionLifetime);
            var localGoogle = settings.LocalGoogleSignIn ? new LocalGoogleSignIn(store, time, settings.GoogleAuthCodeLifetime) : null;
            var accounts = new AccountService(
                store,
                sessions,
                new PasswordHasher(settings.PasswordHashIterations),
                localGoogle ?? (IGoogleSignIn)new UnavailableGoogleSignIn(),
                title,
                settings.TitleId,
                time);
            var statistics = StatisticsService.Load(store, title, loggers.CreateLogger("Shirokage.Backend.Boards"));
            return new BackendCore(
                settings,
                store,
                title,
                sessions,
                accounts,
                localGoogle,
                new PlayerDataService(store, title, time),
                statistics,
                new EconomyService(store, title, receipts, settings.TitleId, time),
                new ServerFunctions(store, title, statistics, time),
                receipts);
        }
        catch
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            receipts.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync().ConfigureAwait(false);
        Receipts.Dispose();
    }
}
