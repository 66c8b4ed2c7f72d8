namespace Shirokage.Backend.Metrics;

/// <summary>
/// What the gauges read of one running instance. The count of open sessions is a query of the
/// database, so it is taken at most once per <see cref="SessionCountPeriod"/> however often the
/// metrics are scraped.
/// </summary>
internal sealed class InstanceGauges(Func<long> pendingWrites, Func<long> openConnections, Func<long> openSessions, Func<long> redisOperations)
{
    public static readonly TimeSpan SessionCountPeriod = TimeSpan.FromSeconds(30);

    private readonly Lock _gate = new();
    private long _sessions;
    private long _sessionsAt = long.MinValue;

    public long PendingWrites() => pendingWrites();

    public long OpenConnections() => openConnections();

    public long RedisOperations() => redisOperations();

    public long OpenSessions()
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            if (_sessionsAt == long.MinValue || now - _sessionsAt >= SessionCountPeriod.TotalMilliseconds)
            {
                try
                {
                    _sessions = openSessions();
                }
                catch (Exception error) when (error is Storage.StoreUnavailableException or InvalidOperationException)
                {
                    // The database is away: the last count stands until it answers again.
                }
                _sessionsAt = now;
            }
            return _sessions;
        }
    }
}
