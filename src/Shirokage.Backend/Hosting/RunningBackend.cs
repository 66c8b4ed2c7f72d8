
namespace Shirokage.Backend.Hosting;

/// <summary>A started service; disposing it stops it and closes its database.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly BackendCore _core;
    private int _disposed;

    private readonly Admin.AdminListener? _admin;

    internal RunningBackend(WebApplication app, BackendCore core, Uri address, Admin.AdminListener? admin = null)
    {
        _admin = admin;
        App = app;
        _core = core;
        Address = address;
    }

    /// <summary>The address the service listens on, with the port it was given.</summary>
    public Uri Address { get; }

    /// <summary>The admin listener's address; null when it did not start (no admin key).</summary>
    public Uri? AdminAddress => _admin?.Address;

    internal WebApplication App { get; }

    internal BackendCore Core => _core;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        if (_admin is not null)
        {
            await _admin.DisposeAsync().ConfigureAwait(false);
        }
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
        await _core.DisposeAsync().ConfigureAwait(false);
    }
}
