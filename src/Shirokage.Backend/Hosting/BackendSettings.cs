using System.Globalization;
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

    public static BackendSettings FromConfiguration(IConfiguration configuration)
    {
        var defaults = new BackendSettings();
        var backend = configuration.GetSection("Backend");
        return new BackendSettings
        {
            Urls = configuration["Urls"] ?? defaults.Urls,
            Store = StoreKindFrom(backend["Store"]),
            PostgresConnectionString = backend["Postgres:ConnectionString"],
            Ranks = RanksKindFrom(backend["Ranks"]),
            RedisConnectionString = backend["Redis:ConnectionString"],
            RedisKeyPrefix = backend["Redis:KeyPrefix"] ?? defaults.RedisKeyPrefix,
            DatabasePath = backend["Database"] ?? defaults.DatabasePath,
            TitleFilePath = backend["TitleFile"] ?? defaults.TitleFilePath,
            TitleId = backend["TitleId"] ?? defaults.TitleId,
            SessionLifetime = TimeSpan.FromMinutes(Number(backend, "SessionLifetimeMinutes", defaults.SessionLifetime.TotalMinutes)),
            PasswordHashIterations = (int)Number(backend, "PasswordHashIterations", defaults.PasswordHashIterations),
            StorePublicKey = backend["Store:PublicKey"],
            StorePackageName = backend["Store:PackageName"],
            LocalGoogleSignIn = Flag(backend, "LocalGoogleSignIn"),
            GoogleAuthCodeLifetime = TimeSpan.FromSeconds(Number(backend, "GoogleAuthCodeLifetimeSeconds", defaults.GoogleAuthCodeLifetime.TotalSeconds)),
            Limits = LimitsFrom(backend.GetSection("Limits"), defaults.Limits),
            Admin = AdminSettings.FromConfiguration(backend.GetSection("Admin")),
            Verification = VerificationFrom(backend.GetSection("Verification"), defaults.Verification),
            Metrics = backend["Metrics"] is null || Flag(backend, "Metrics"),
            LogFormat = LogFormatFrom(backend["LogFormat"]),
        };
    }

    private static Runs.Verification.VerificationSettings VerificationFrom(IConfigurationSection section, Runs.Verification.VerificationSettings defaults) => new()
    {
        Enabled = section["Enabled"] is null || Flag(section, "Enabled"),
        Workers = (int)Number(section, "Workers", defaults.Workers, "Backend:Verification:"),
        QueueLimit = (int)Number(section, "QueueLimit", defaults.QueueLimit, "Backend:Verification:"),
        CpuBudget = TimeSpan.FromSeconds(Number(section, "CpuBudgetSeconds", defaults.CpuBudget.TotalSeconds, "Backend:Verification:")),
        MaxKeptRecordBytes = (int)Number(section, "MaxKeptRecordBytes", defaults.MaxKeptRecordBytes, "Backend:Verification:"),
    };

    public static LogFormat LogFormatFrom(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "simple" => LogFormat.Simple,
        "json" => LogFormat.Json,
        _ => throw new InvalidOperationException($"Backend:LogFormat must be simple or json, not '{text}'."),
    };

    private static BackendStoreKind StoreKindFrom(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "sqlite" => BackendStoreKind.Sqlite,
        "postgres" or "postgresql" => BackendStoreKind.Postgres,
        _ => throw new InvalidOperationException($"Backend:Store must be sqlite or postgres, not '{text}'."),
    };

    private static BackendRanksKind RanksKindFrom(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "memory" => BackendRanksKind.Memory,
        "redis" => BackendRanksKind.Redis,
        _ => throw new InvalidOperationException($"Backend:Ranks must be memory or redis, not '{text}'."),
    };

    private static BackendLimits LimitsFrom(IConfiguration section, BackendLimits defaults)
    {
        TimeSpan Seconds(string key, TimeSpan fallback) => TimeSpan.FromSeconds(Number(section, key, fallback.TotalSeconds, "Backend:Limits:"));
        int Whole(string key, int fallback) => (int)Number(section, key, fallback, "Backend:Limits:");
        return new BackendLimits
        {
            MaxConnections = Whole("MaxConnections", defaults.MaxConnections),
            MaxConnectionShare = Number(section, "MaxConnectionShare", defaults.MaxConnectionShare, "Backend:Limits:"),
            RequestHeadersTimeout = Seconds("RequestHeadersTimeoutSeconds", defaults.RequestHeadersTimeout),
            KeepAliveTimeout = Seconds("KeepAliveTimeoutSeconds", defaults.KeepAliveTimeout),
            MinBodyBytesPerSecond = Number(section, "MinBodyBytesPerSecond", defaults.MinBodyBytesPerSecond, "Backend:Limits:"),
            MinBodyRateGrace = Seconds("MinBodyRateGraceSeconds", defaults.MinBodyRateGrace),
            LoginsPerWindow = Whole("LoginsPerWindow", defaults.LoginsPerWindow),
            LoginWindow = Seconds("LoginWindowSeconds", defaults.LoginWindow),
            AccountsPerWindow = Whole("AccountsPerWindow", defaults.AccountsPerWindow),
            AccountWindow = Seconds("AccountWindowSeconds", defaults.AccountWindow),
            CallsPerWindow = Whole("CallsPerWindow", defaults.CallsPerWindow),
            CallWindow = Seconds("CallWindowSeconds", defaults.CallWindow),
            PasswordFailuresAllowed = Whole("PasswordFailuresAllowed", defaults.PasswordFailuresAllowed),
            PasswordLockout = Seconds("PasswordLockoutSeconds", defaults.PasswordLockout),
            MaxPasswordLockout = Seconds("MaxPasswordLockoutSeconds", defaults.MaxPasswordLockout),
            PasswordFailureDelay = TimeSpan.FromMilliseconds(Number(section, "PasswordFailureDelayMilliseconds", defaults.PasswordFailureDelay.TotalMilliseconds, "Backend:Limits:")),
            MaxPasswordFailureDelay = TimeSpan.FromMilliseconds(Number(section, "MaxPasswordFailureDelayMilliseconds", defaults.MaxPasswordFailureDelay.TotalMilliseconds, "Backend:Limits:")),
            SessionsPerAccount = Whole("SessionsPerAccount", defaults.SessionsPerAccount),
            WalLimitBytes = (long)(Number(section, "WalLimitMegabytes", defaults.WalLimitBytes / (1024.0 * 1024), "Backend:Limits:") * 1024 * 1024),
        };
    }

    internal void Check()
    {
        if (string.IsNullOrWhiteSpace(TitleId))
        {
            throw new InvalidOperationException("Backend:TitleId must not be empty.");
        }
        if (SessionLifetime <= TimeSpan.Zero)
        {
            throw new InvalidOperationException("Backend:SessionLifetimeMinutes must be above 0.");
        }
        if (PasswordHashIterations < 1000)
        {
            throw new InvalidOperationException("Backend:PasswordHashIterations must be at least 1000.");
        }
        if (GoogleAuthCodeLifetime <= TimeSpan.Zero)
        {
            throw new InvalidOperationException("Backend:GoogleAuthCodeLifetimeSeconds must be above 0.");
        }
        Limits.Check();
        Verification.Check();
        if (Admin.Key is not null)
        {
            Admin.Check();
        }
        if (Store == BackendStoreKind.Postgres && string.IsNullOrWhiteSpace(PostgresConnectionString))
        {
            throw new InvalidOperationException("Backend:Postgres:ConnectionString must be set when Backend:Store is postgres.");
        }
        if (Ranks == BackendRanksKind.Redis && string.IsNullOrWhiteSpace(RedisConnectionString))
        {
            throw new InvalidOperationException("Backend:Redis:ConnectionString must be set when Backend:Ranks is redis.");
        }
        if (Ranks == BackendRanksKind.Redis && Store != BackendStoreKind.Postgres)
        {
            // Shared boards rank by an order of reaching that only a shared database can count.
            throw new InvalidOperationException("Backend:Ranks redis needs Backend:Store postgres.");
        }
        if (LocalGoogleSignIn && !ListenAddresses.AreLoopback(Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            throw new InvalidOperationException(
                $"Backend:LocalGoogleSignIn issues sign-in codes to whoever asks, so it runs only while the service listens on loopback alone, not on {Urls}.");
        }
    }

    private static double Number(IConfiguration section, string key, double fallback, string prefix = "Backend:")
    {
        var text = section[key];
        if (text is null)
        {
            return fallback;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"{prefix}{key} must be a number, not '{text}'.");
    }

    private static bool Flag(IConfiguration section, string key)
    {
        var text = section[key];
        if (text is null)
        {
            return false;
        }
        return bool.TryParse(text, out var value) ? value : throw new InvalidOperationException($"Backend:{key} must be true or false, not '{text}'.");
    }
}
