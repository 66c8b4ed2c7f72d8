namespace Shirokage.Backend.Hosting;

/// <summary>
/// The "Backend" section as the configuration binder reads it, key for key, before the settings
/// turn its numbers into spans and its names into kinds. A setting left out stays null, which the
/// settings read as their default.
/// </summary>
internal sealed class BackendOptions
{
    public string? Store { get; set; }

    /// <summary>The app store's settings, under the same key as the database's kind (Backend:Store:PublicKey).</summary>
    [ConfigurationKeyName("Store")]
    public AppStoreOptions AppStore { get; set; } = new();

    public ServerOptions Postgres { get; set; } = new();
    public string? Ranks { get; set; }
    public ServerOptions Redis { get; set; } = new();
    public string? Database { get; set; }
    public string? TitleFile { get; set; }
    public string? TitleId { get; set; }
    public double? SessionLifetimeMinutes { get; set; }
    public double? PasswordHashIterations { get; set; }
    public bool? LocalGoogleSignIn { get; set; }
    public double? GoogleAuthCodeLifetimeSeconds { get; set; }
    public LimitOptions Limits { get; set; } = new();
    public SessionOptions Sessions { get; set; } = new();
    public AdminOptions Admin { get; set; } = new();
    public VerificationOptions Verification { get; set; } = new();
    public bool? Metrics { get; set; }
    public string? LogFormat { get; set; }

    internal sealed class AppStoreOptions
    {
        public string? PublicKey { get; set; }
        public string? PackageName { get; set; }
    }

    internal sealed class ServerOptions
    {
        public string? ConnectionString { get; set; }
        public string? KeyPrefix { get; set; }
    }

    internal sealed class VerificationOptions
    {
        public bool? Enabled { get; set; }
        public double? Workers { get; set; }
        public double? QueueLimit { get; set; }
        public double? WorkerIdleSeconds { get; set; }
        public double? CpuBudgetSeconds { get; set; }
        public double? MaxKeptRecordBytes { get; set; }
    }

    internal sealed class SessionOptions
    {
        public string? TicketKey { get; set; }
    }

    internal sealed class AdminOptions
    {
        public string? Urls { get; set; }
        public string? Key { get; set; }
        public string? CertificatePath { get; set; }
        public string? CertificatePassword { get; set; }
    }

    internal sealed class LimitOptions
    {
        public double? MaxConnections { get; set; }
        public double? MaxConnectionShare { get; set; }
        public double? RequestHeadersTimeoutSeconds { get; set; }
        public double? KeepAliveTimeoutSeconds { get; set; }
        public double? MinBodyBytesPerSecond { get; set; }
        public double? MinBodyRateGraceSeconds { get; set; }
        public double? LoginsPerWindow { get; set; }
        public double? LoginWindowSeconds { get; set; }
        public double? AccountsPerWindow { get; set; }
        public double? AccountWindowSeconds { get; set; }
        public double? CallsPerWindow { get; set; }
        public double? CallWindowSeconds { get; set; }
        public double? PasswordFailuresAllowed { get; set; }
        public double? PasswordLockoutSeconds { get; set; }
        public double? MaxPasswordLockoutSeconds { get; set; }
        public double? PasswordFailureDelayMilliseconds { get; set; }
        public double? MaxPasswordFailureDelayMilliseconds { get; set; }
        public double? SessionsPerAccount { get; set; }
        public double? WalLimitMegabytes { get; set; }
    }
}
