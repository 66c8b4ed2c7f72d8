using Shirokage.Backend.Admin;
using Shirokage.Backend.Logging;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// The service's settings. Run alone, they come from appsettings.json, environment variables
/// (Backend__Database, ...) and the command line (--Backend:Database=...); embedded, the host sets them.
/// </summary>
public sealed record BackendSettings
{
    public const string DefaultTitleId = "SHIROKAGE";

    /// <summary>Where the service listens, for example http://127.0.0.1:5080; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Which database keeps the service's records: the embedded SQLite file, or a PostgreSQL server several instances share.</summary>
    public BackendStoreKind Store { get; init; } = BackendStoreKind.Sqlite;

    /// <summary>The PostgreSQL server's connection string (Npgsql form) when <see cref="Store"/> is PostgreSQL.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Where the boards' rankings live: each instance's memory, or Redis, shared by every instance.</summary>
    public BackendRanksKind Ranks { get; init; } = BackendRanksKind.Memory;

    /// <summary>The Redis server's configuration string (for example 127.0.0.1:6379,password=...) when <see cref="Ranks"/> is Redis.</summary>
    public string? RedisConnectionString { get; init; }

    /// <summary>Starts every Redis key of the service, so that several services (or tests) can share one Redis.</summary>
    public string RedisKeyPrefix { get; init; } = "shirokage:";

    /// <summary>The SQLite file; created with its folder when missing.</summary>
    public string DatabasePath { get; init; } = "shirokage-backend.db";

    /// <summary>The title's JSON file: catalog, currencies, statistics, title data, drop table, souls rule.</summary>
    public string TitleFilePath { get; init; } = Path.Combine(AppContext.BaseDirectory, "title.json");

    /// <summary>The title id every login must carry; the game's build setting has the same value.</summary>
    public string TitleId { get; init; } = DefaultTitleId;

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>
    /// The key session secrets are made with (Backend:Sessions:TicketKey, base64, at least 32 bytes),
    /// which lets a repeat device login answer the device's live session again without a write.
    /// Instances sharing a database share it; without one, each process makes a key of its own and
    /// answers again only the sessions it opened.
    /// </summary>
    public byte[]? SessionTicketKey { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (older hashes keep their own count).</summary>
    public int PasswordHashIterations { get; init; } = 600_000;

    /// <summary>The app store's RSA public key for receipts (base64 SubjectPublicKeyInfo or PEM); none turns receipt validation off.</summary>
    public string? StorePublicKey { get; init; }

    /// <summary>When set, a receipt's purchase data must name this package.</summary>
    public string? StorePackageName { get; init; }

    /// <summary>
    /// Switches on the local stand-in for Google sign-in, which issues server auth codes to whoever
    /// asks: right for the service embedded on a player's machine, never for a public one.
    /// </summary>
    public bool LocalGoogleSignIn { get; init; }

    public TimeSpan GoogleAuthCodeLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Connections, request timing, rate limits, sessions per account and the WAL's size.</summary>
    public BackendLimits Limits { get; init; } = new();

    /// <summary>The SQLite store's page caches and idle readers (the embedded game service keeps them small).</summary>
    public Storage.Sqlite.SqliteCacheSizes SqliteCaches { get; init; } = new();

    /// <summary>The operators' listener: its address, key and HTTPS certificate.</summary>
    public AdminSettings Admin { get; init; } = new();

    /// <summary>How reported runs are replayed before they are paid (Backend:Verification).</summary>
    public Runs.Verification.VerificationSettings Verification { get; init; } = new();

    /// <summary>Whether the service keeps metrics for the admin listener's /metrics and console.</summary>
    public bool Metrics { get; init; } = true;

    /// <summary>The console log's format when the service runs on its own.</summary>
    public LogFormat LogFormat { get; init; } = LogFormat.Simple;

    /// <summary>The service's clock; tests pass one they move by hand.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the service's draws (the item drops) come from, used from many threads at once; tests pass one whose draws they choose.</summary>
    public Random Random { get; init; } = Random.Shared;

    /// <summary>How passwords are hashed: PBKDF2 with <see cref="PasswordHashIterations"/> unless a test passes a hasher that watches it.</summary>
    internal Accounts.IPasswordHasher? Passwords { get; init; }

    /// <summary>
    /// The settings of a service run on its own, bound from its configuration; every wrong one is
    /// named at once (a value the binder cannot read as a number or truth value is named by it).
    /// </summary>
    public static BackendSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var defaults = new BackendSettings();
        var options = configuration.GetSection("Backend").Get<BackendOptions>() ?? new BackendOptions();
        var problems = new List<string>();
        var limits = options.Limits;
        var limitDefaults = defaults.Limits;
        var verificationDefaults = defaults.Verification;
        TimeSpan Seconds(double? value, TimeSpan fallback) => value is { } seconds ? TimeSpan.FromSeconds(seconds) : fallback;
        TimeSpan Milliseconds(double? value, TimeSpan fallback) => value is { } milliseconds ? TimeSpan.FromMilliseconds(milliseconds) : fallback;
        var settings = new BackendSettings
        {
            Urls = configuration["Urls"] ?? defaults.Urls,
            Store = Named(options.Store, "Backend:Store", BackendStoreKind.Sqlite, problems, ("sqlite", BackendStoreKind.Sqlite), ("postgres", BackendStoreKind.Postgres), ("postgresql", BackendStoreKind.Postgres)),
            PostgresConnectionString = options.Postgres.ConnectionString,
            Ranks = Named(options.Ranks, "Backend:Ranks", BackendRanksKind.Memory, problems, ("memory", BackendRanksKind.Memory), ("redis", BackendRanksKind.Redis)),
            RedisConnectionString = options.Redis.ConnectionString,
            RedisKeyPrefix = options.Redis.KeyPrefix ?? defaults.RedisKeyPrefix,
            DatabasePath = options.Database ?? defaults.DatabasePath,
            TitleFilePath = options.TitleFile ?? defaults.TitleFilePath,
            TitleId = options.TitleId ?? defaults.TitleId,
            SessionLifetime = options.SessionLifetimeMinutes is { } minutes ? TimeSpan.FromMinutes(minutes) : defaults.SessionLifetime,
            SessionTicketKey = TicketKey(options.Sessions.TicketKey, problems),
            PasswordHashIterations = (int)(options.PasswordHashIterations ?? defaults.PasswordHashIterations),
            StorePublicKey = options.AppStore.PublicKey,
            StorePackageName = options.AppStore.PackageName,
            LocalGoogleSignIn = options.LocalGoogleSignIn ?? false,
            GoogleAuthCodeLifetime = Seconds(options.GoogleAuthCodeLifetimeSeconds, defaults.GoogleAuthCodeLifetime),
            Limits = new BackendLimits
            {
                MaxConnections = (int)(limits.MaxConnections ?? limitDefaults.MaxConnections),
                MaxConnectionShare = limits.MaxConnectionShare ?? limitDefaults.MaxConnectionShare,
                RequestHeadersTimeout = Seconds(limits.RequestHeadersTimeoutSeconds, limitDefaults.RequestHeadersTimeout),
                KeepAliveTimeout = Seconds(limits.KeepAliveTimeoutSeconds, limitDefaults.KeepAliveTimeout),
                MinBodyBytesPerSecond = limits.MinBodyBytesPerSecond ?? limitDefaults.MinBodyBytesPerSecond,
                MinBodyRateGrace = Seconds(limits.MinBodyRateGraceSeconds, limitDefaults.MinBodyRateGrace),
                LoginsPerWindow = (int)(limits.LoginsPerWindow ?? limitDefaults.LoginsPerWindow),
                LoginWindow = Seconds(limits.LoginWindowSeconds, limitDefaults.LoginWindow),
                AccountsPerWindow = (int)(limits.AccountsPerWindow ?? limitDefaults.AccountsPerWindow),
                AccountWindow = Seconds(limits.AccountWindowSeconds, limitDefaults.AccountWindow),
                CallsPerWindow = (int)(limits.CallsPerWindow ?? limitDefaults.CallsPerWindow),
                CallWindow = Seconds(limits.CallWindowSeconds, limitDefaults.CallWindow),
                PasswordFailuresAllowed = (int)(limits.PasswordFailuresAllowed ?? limitDefaults.PasswordFailuresAllowed),
                PasswordLockout = Seconds(limits.PasswordLockoutSeconds, limitDefaults.PasswordLockout),
                MaxPasswordLockout = Seconds(limits.MaxPasswordLockoutSeconds, limitDefaults.MaxPasswordLockout),
                PasswordFailureDelay = Milliseconds(limits.PasswordFailureDelayMilliseconds, limitDefaults.PasswordFailureDelay),
                MaxPasswordFailureDelay = Milliseconds(limits.MaxPasswordFailureDelayMilliseconds, limitDefaults.MaxPasswordFailureDelay),
                SessionsPerAccount = (int)(limits.SessionsPerAccount ?? limitDefaults.SessionsPerAccount),
                WalLimitBytes = limits.WalLimitMegabytes is { } megabytes ? (long)(megabytes * 1024 * 1024) : limitDefaults.WalLimitBytes,
            },
            Admin = new AdminSettings
            {
                Urls = options.Admin.Urls ?? new AdminSettings().Urls,
                Key = options.Admin.Key is { Length: > 0 } key ? key : null,
                CertificatePath = options.Admin.CertificatePath is { Length: > 0 } path ? path : null,
                CertificatePassword = options.Admin.CertificatePassword,
            },
            Verification = new Runs.Verification.VerificationSettings
            {
                Enabled = options.Verification.Enabled ?? true,
                Workers = (int)(options.Verification.Workers ?? verificationDefaults.Workers),
                QueueLimit = (int)(options.Verification.QueueLimit ?? verificationDefaults.QueueLimit),
                WorkerIdle = Seconds(options.Verification.WorkerIdleSeconds, verificationDefaults.WorkerIdle),
                CpuBudget = Seconds(options.Verification.CpuBudgetSeconds, verificationDefaults.CpuBudget),
                MaxKeptRecordBytes = (int)(options.Verification.MaxKeptRecordBytes ?? verificationDefaults.MaxKeptRecordBytes),
            },
            Metrics = options.Metrics ?? true,
            LogFormat = Named(options.LogFormat, "Backend:LogFormat", LogFormat.Simple, problems, ("simple", LogFormat.Simple), ("json", LogFormat.Json)),
        };
        SettingProblems.ThrowIfAny(problems.Concat(settings.Problems()));
        return settings;
    }

    private static byte[]? TicketKey(string? text, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var key = new byte[text.Length];
        if (!Convert.TryFromBase64String(text.Trim(), key, out var length))
        {
            problems.Add("Backend:Sessions:TicketKey must be base64.");
            return null;
        }
        return key[..length];
    }

    /// <summary>A kind named in a setting (any case, spaces around ignored); its default when left out or empty.</summary>
    private static T Named<T>(string? text, string key, T fallback, List<string> problems, params (string Name, T Kind)[] kinds)
    {
        var name = text?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(name))
        {
            return fallback;
        }
        foreach (var kind in kinds)
        {
            if (kind.Name == name)
            {
                return kind.Kind;
            }
        }
        problems.Add($"{key} must be {string.Join(" or ", kinds.Select(k => k.Name).Where(n => n != "postgresql"))}, not '{text}'.");
        return fallback;
    }

    internal void Check() => SettingProblems.ThrowIfAny(Problems());

    /// <summary>Every setting that is out of its range or at odds with another, named as its key.</summary>
    internal IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(TitleId))
        {
            yield return "Backend:TitleId must not be empty.";
        }
        foreach (var problem in SqliteCaches.Problems())
        {
            yield return problem;
        }
        if (SessionLifetime <= TimeSpan.Zero)
        {
            yield return "Backend:SessionLifetimeMinutes must be above 0.";
        }
        if (SessionTicketKey is { Length: < Sessions.SessionSecrets.MinKeyBytes })
        {
            yield return $"Backend:Sessions:TicketKey must hold at least {Sessions.SessionSecrets.MinKeyBytes} bytes.";
        }
        if (PasswordHashIterations < 1000)
        {
            yield return "Backend:PasswordHashIterations must be at least 1000.";
        }
        if (GoogleAuthCodeLifetime <= TimeSpan.Zero)
        {
            yield return "Backend:GoogleAuthCodeLifetimeSeconds must be above 0.";
        }
        foreach (var problem in Limits.Problems().Concat(Verification.Problems()).Concat(Admin.Key is null ? [] : Admin.Problems()))
        {
            yield return problem;
        }
        if (Store == BackendStoreKind.Postgres && string.IsNullOrWhiteSpace(PostgresConnectionString))
        {
            yield return "Backend:Postgres:ConnectionString must be set when Backend:Store is postgres.";
        }
        if (Ranks == BackendRanksKind.Redis && string.IsNullOrWhiteSpace(RedisConnectionString))
        {
            yield return "Backend:Redis:ConnectionString must be set when Backend:Ranks is redis.";
        }
        if (Ranks == BackendRanksKind.Redis && Store != BackendStoreKind.Postgres)
        {
            // Shared boards rank by an order of reaching that only a shared database can count.
            yield return "Backend:Ranks redis needs Backend:Store postgres.";
        }
        if (LocalGoogleSignIn && !ListenAddresses.AreLoopback(Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            yield return
                $"Backend:LocalGoogleSignIn issues sign-in codes to whoever asks, so it runs only while the service listens on loopback alone, not on {Urls}.";
        }
    }
}
