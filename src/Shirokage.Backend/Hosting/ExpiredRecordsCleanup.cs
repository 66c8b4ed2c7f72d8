using Shirokage.Backend.Storage;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// Removes expired sessions and auth codes, and runs too old to be reported, every few minutes, in
/// small batches so that no write waits long behind them. The host starts it with the service and
/// stops it before the database closes.
/// </summary>
internal sealed class ExpiredRecordsCleanup : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMinutes(10);
    private const int BatchSize = 2000;

    /// <summary>How long a run can still be reported; a game over comes long before.</summary>
    private static readonly TimeSpan RunRetention = TimeSpan.FromDays(2);

    /// <summary>Wrong passwords a day old and locking nothing any more are forgotten (names without accounts included).</summary>
    private static readonly TimeSpan PasswordFailureRetention = TimeSpan.FromDays(1);

    private readonly Func<IBackendStore?> _store;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    /// <param name="store">The service's database, which opens after the host is built (null until then).</param>
    public ExpiredRecordsCleanup(Func<IBackendStore?> store, TimeProvider time, ILogger logger)
    {
        _store = store;
        _time = time;
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                if (_store() is { } store)
                {
                    await CleanOnceAsync(store).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    internal async Task CleanOnceAsync(IBackendStore store)
    {
        try
        {
            var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            while (await store.WriteAsync(writer => writer.DeleteExpiredSessions(now, BatchSize)).ConfigureAwait(false) == BatchSize)
            {
            }
            while (await store.WriteAsync(writer => writer.DeleteExpiredGoogleAuthCodes(now, BatchSize)).ConfigureAwait(false) == BatchSize)
            {
            }
            var oldRuns = now - (long)RunRetention.TotalMilliseconds;
            while (await store.WriteAsync(writer => writer.DeleteRunsStartedBefore(oldRuns, BatchSize)).ConfigureAwait(false) == BatchSize)
            {
            }
            var oldFailures = now - (long)PasswordFailureRetention.TotalMilliseconds;
            while (await store.WriteAsync(writer => writer.DeleteStalePasswordFailures(oldFailures, BatchSize)).ConfigureAwait(false) == BatchSize)
            {
            }
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            _logger.LogWarning(error, "Removing expired sessions failed; the next round tries again.");
        }
    }
}
