using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// A transport that stops accepting while the service holds its cap of connections. Kestrel's own cap
/// accepts the excess connection and closes it at once, which under a flood of reconnecting clients
/// costs an accept and a close each time, tens of thousands a second; left unaccepted, the excess waits
/// in the system's listen queue (and past it is refused by the system) at no cost to the service.
/// </summary>
internal sealed class CappedConnectionListenerFactory(IConnectionListenerFactory transport, int cap) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim _slots = new(cap, cap);

    // Connections accepted and not yet closed. The slots alone do not tell: the accept loop holds one
    // while it waits for the next connection.
    private readonly StrongBox<long> _open = new();

    /// <summary>Connections accepted and not yet closed.</summary>
    public long Open => Interlocked.Read(ref _open.Value);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await transport.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), _slots, _open);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots, StrongBox<long> open) : IConnectionListener
    {
        private readonly CancellationTokenSource _stopping = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopping.Token);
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
            var released = 0;
            Interlocked.Increment(ref open.Value);
            connection.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                {
                    Interlocked.Decrement(ref open.Value);
                    slots.Release();
                }
            });
            return connection;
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
    }
}
