using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// A transport that stops accepting while the service holds its cap of connections. Kestrel's own cap
/// accepts the excess connection and closes it at once, which under a flood of reconnecting clients
/// costs an accept and a close each time, tens of thousands a second; left unaccepted, the excess waits
/// in the system's listen queue (and past it is refused by the system) at no cost to the service.
/// One client address holds at most <c>perAddress</c> of the cap: its connections beyond that are
/// closed as soon as they are accepted, so an address that floods cannot fill the cap and the listen
/// queue keeps moving for everyone else.
/// </summary>
internal sealed class CappedConnectionListenerFactory(IConnectionListenerFactory transport, int cap, int perAddress) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim _slots = new(cap, cap);
    private readonly ConnectionsPerAddress _addresses = new(perAddress);

    /// <summary>Connections accepted and not yet closed.</summary>
    public long Open => cap - _slots.CurrentCount;

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await transport.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), _slots, _addresses);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots, ConnectionsPerAddress addresses) : IConnectionListener
    {
        private readonly CancellationTokenSource _stopping = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopping.Token);
            while (true)
            {
                try
                {
                    if (!slots.Wait(0, CancellationToken.None))
                    {
                        // At the cap: the next connection waits in the listen queue until one closes.
                        Metrics.ServiceMetrics.Refused("connections");
                        await slots.WaitAsync(either.Token).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
                {
                    return null;
                }
                ConnectionContext? connection;
                try
                {
                    connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch
                {
                    slots.Release();
                    throw;
                }
                if (connection is null)
                {
                    slots.Release();
                    return null;
                }
                var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
                if (!addresses.TryTake(address))
                {
                    Metrics.ServiceMetrics.Refused("connections-per-address");
                    slots.Release();
                    _ = CloseAsync(connection);
                    continue;
                }
                var released = 0;
                connection.ConnectionClosed.Register(() =>
                {
                    if (Interlocked.Exchange(ref released, 1) == 0)
                    {
                        addresses.Release(address);
                        slots.Release();
                    }
                });
                return connection;
            }
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await _stopping.CancelAsync().ConfigureAwait(false);
            await inner.UnbindAsync(cancellationToken).ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            await _stopping.CancelAsync().ConfigureAwait(false);
            await inner.DisposeAsync().ConfigureAwait(false);
            _stopping.Dispose();
        }

        private static async Task CloseAsync(ConnectionContext connection)
        {
            try
            {
                connection.Abort(new ConnectionAbortedException("The client address holds its share of the connections."));
                await connection.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception error) when (error is IOException or ObjectDisposedException or ConnectionAbortedException)
            {
                // Gone already; nothing to close.
            }
        }
    }
}
