namespace Shirokage.Backend.Storage;

/// <summary>
/// Whether a store can still be written, for the health check: a real (relaxed) write of the probe row,
/// made at most once per <see cref="Period"/> however often the health check asks, its answer kept.
/// </summary>
internal sealed class WriteProbe(IBackendStore store) : IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim _probing = new(1, 1);
    private (long At, string? Fault)? _last;

    /// <summary>Null while writes succeed; otherwise why the last probe failed.</summary>
    public async Task<string?> CheckAsync()
    {
        if (_last is { } fresh && IsFresh(fresh.At))
        {
            return fresh.Fault;
        }
        await _probing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_last is not { } last || !IsFresh(last.At))
            {
                string? fault = null;
                try
                {
                    await store.WriteAsync(writer =>
                    {
                        writer.Probe(Environment.TickCount64);
                        return true;
                    }, WriteDurability.Relaxed).ConfigureAwait(false);
                }
                catch (StoreUnavailableException error)
                {
                    fault = error.Message;
                }
                _last = (Environment.TickCount64, fault);
            }
            return _last.Value.Fault;
        }
        finally
        {
            _probing.Release();
        }
    }

    public void Dispose() => _probing.Dispose();

    private static bool IsFresh(long at) => Environment.TickCount64 - at < Period.TotalMilliseconds;
}
