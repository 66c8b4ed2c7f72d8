namespace Shirokage.Backend.Hosting;

/// <summary>
/// What one client may ask of the service: connections and request timing (Kestrel), requests per
/// window (the rate limiter), wrong passwords, sessions per account and the WAL's size. Run alone, they
/// come from Backend:Limits:*; the defaults suit a public service with one player per address.
/// </summary>
public sealed record BackendLimits
{
    /// <summary>Open connections at most; 0 picks half of the process's descriptor limit (at most 10,000).</summary>
    public int MaxConnections { get; init; }

    /// <summary>
    /// The share of <see cref="MaxConnections"/> one client address may hold (at least one
    /// connection); its connections beyond it are closed as they come, so one flooding address leaves
    /// the rest of the cap to everyone else.
    /// </summary>
    public double MaxConnectionShare { get; init; } = 0.125;

    /// <summary>How long a client may take to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long an idle kept-alive connection stays open: longer than .NET clients keep an idle pooled
    /// connection (60 s), so that a client never sends on a connection the service is closing.
    /// </summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(75);

    /// <summary>The slowest request body the service waits for, after a grace of <see cref="MinBodyRateGrace"/>.</summary>
    public double MinBodyBytesPerSecond { get; init; } = 240;

    public TimeSpan MinBodyRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Login requests (every kind, and the sign-in stand-in's codes) per client address and window.</summary>
    public int LoginsPerWindow { get; init; } = 30;

    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>New accounts per client address and window.</summary>
    public int AccountsPerWindow { get; init; } = 10;

    public TimeSpan AccountWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Calls of the operations that need a session, per session and window.</summary>
    public int CallsPerWindow { get; init; } = 300;

    public TimeSpan CallWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Wrong passwords in a row for one login name from one client address before that address's password logins to it wait.</summary>
    public int PasswordFailuresAllowed { get; init; } = 5;

    /// <summary>The first wait after too many wrong passwords; each further wrong one doubles it, up to <see cref="MaxPasswordLockout"/>.</summary>
    public TimeSpan PasswordLockout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan MaxPasswordLockout { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Past <see cref="PasswordFailuresAllowed"/> wrong passwords in a row from all addresses together,
    /// every password login to the name is answered this much later, twice as late after each further
    /// wrong one, up to <see cref="MaxPasswordFailureDelay"/>: slowed, never refused.
    /// </summary>
    public TimeSpan PasswordFailureDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxPasswordFailureDelay { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Open sessions per account; a login beyond them revokes the oldest.</summary>
    public int SessionsPerAccount { get; init; } = 10;

    /// <summary>The WAL size past which the writer checkpoints and truncates it.</summary>
    public long WalLimitBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Limits that never get in the way of tests and benchmarks whose clients share one address.</summary>
    public static BackendLimits Unlimited { get; } = new()
    {
        LoginsPerWindow = 1_000_000_000,
        AccountsPerWindow = 1_000_000_000,
        CallsPerWindow = 1_000_000_000,
    };

    internal void Check() => SettingProblems.ThrowIfAny(Problems());

    /// <summary>Every setting of the limits that is out of its range, named as its key.</summary>
    internal IEnumerable<string> Problems()
    {
        foreach (var (value, name) in new[]
        {
            (LoginsPerWindow, "LoginsPerWindow"), (AccountsPerWindow, "AccountsPerWindow"), (CallsPerWindow, "CallsPerWindow"),
            (PasswordFailuresAllowed, "PasswordFailuresAllowed"), (SessionsPerAccount, "SessionsPerAccount"),
        })
        {
            if (value < 1)
            {
                yield return $"Backend:Limits:{name} must be at least 1.";
            }
        }
        if (!(MaxConnectionShare > 0 && MaxConnectionShare <= 1))
        {
            yield return "Backend:Limits:MaxConnectionShare must be above 0 and at most 1.";
        }
        if (MaxConnections < 0)
        {
            yield return "Backend:Limits:MaxConnections must be 0 (automatic) or above.";
        }
        if (MinBodyRateGrace <= TimeSpan.FromSeconds(1) || MinBodyBytesPerSecond <= 0)
        {
            yield return "Backend:Limits:MinBodyRateGraceSeconds must be above 1 and MinBodyBytesPerSecond above 0.";
        }
        if (WalLimitBytes < 1024 * 1024)
        {
            yield return "Backend:Limits:WalLimitMegabytes must be at least 1.";
        }
        foreach (var (span, name) in new[]
        {
            (RequestHeadersTimeout, "RequestHeadersTimeoutSeconds"), (KeepAliveTimeout, "KeepAliveTimeoutSeconds"), (MinBodyRateGrace, "MinBodyRateGraceSeconds"),
            (LoginWindow, "LoginWindowSeconds"), (AccountWindow, "AccountWindowSeconds"), (CallWindow, "CallWindowSeconds"),
            (PasswordLockout, "PasswordLockoutSeconds"), (MaxPasswordLockout, "MaxPasswordLockoutSeconds"),
            (PasswordFailureDelay, "PasswordFailureDelayMilliseconds"), (MaxPasswordFailureDelay, "MaxPasswordFailureDelayMilliseconds"),
        })
        {
            if (span <= TimeSpan.Zero)
            {
                yield return $"Backend:Limits:{name} must be above 0.";
            }
        }
    }
}
