using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// The service's transport: it listens and accepts sockets itself, and hands Kestrel only those it
/// serves. It stops accepting while the service holds its cap of connections (each listen queue's
/// loop keeps the one connection it took until a place is free): Kestrel's own cap
/// accepts the excess connection and closes it at once, which under a flood of reconnecting clients
/// costs an accept and a close each time; left unaccepted, the excess waits in the system's listen
/// queue (and past it is refused by the system) at no cost to the service.
/// </summary>
/// <remarks>
/// One client address holds at most <c>perAddress</c> of the cap. Its sockets beyond that are
/// accepted but never served: held, unread, for <c>holdTime</c> and then closed (closed at once when
/// <c>maxHeld</c> are held already). A flooding client waits on them as it would on unaccepted ones
/// instead of reconnecting at once, and the check comes before any of the transport's per-connection
/// work, so the listen queue keeps moving for everyone else.
/// </remarks>
internal sealed class CappedConnectionListenerFactory(
    SocketConnectionContextFactory connections,
    int cap,
    int perAddress,
    TimeSpan holdTime,
    int maxHeld) : IConnectionListenerFactory, IDisposable
{
    /// <summary>The listen queue asked of the system (which caps it at net.core.somaxconn).</summary>
    private const int Backlog = 4096;

    /// <summary>How long a listen queue is left alone when an address past its share cannot be held.</summary>
    private static readonly TimeSpan QueueRest = TimeSpan.FromMilliseconds(100);

    private readonly SocketConnectionContextFactory _connections = connections;
    private readonly SemaphoreSlim _slots = new(cap, cap);
    private readonly ConnectionsPerAddress _addresses = new(perAddress);
    private readonly HeldSockets _held = new(holdTime, maxHeld);
    private readonly long[] _acceptedByQueue = new long[ListenQueues.Count];

    // Connections served and not yet closed. The slots alone do not tell: one is taken before the
    // connection reaches Kestrel.
    private long _open;

    /// <summary>Connections served and not yet closed.</summary>
    public long Open => Interlocked.Read(ref _open);

    /// <summary>Connections taken from each of the listen queues (see <see cref="ListenQueues"/>) so far, held ones included.</summary>
    public long[] AcceptedByQueue => [.. _acceptedByQueue.Select(count => Interlocked.Read(ref count))];

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip)
        {
            throw new NotSupportedException($"The service listens on IP addresses only, not {endpoint}.");
        }
        Socket[] sockets;
        try
        {
            sockets = ListenQueues.Bind(ip, Backlog);
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new AddressInUseException(error.Message, error);
        }
        return new ValueTask<IConnectionListener>(new Listener(sockets, this));
    }

    public void Dispose()
    {
        _connections.Dispose();
        _held.Dispose();
    }

    /// <summary>
    /// One accept loop for each listen queue, so that a queue kept full by one address never holds up
    /// another's; the connections they let through wait for Kestrel in the order they came.
    /// </summary>
    private sealed class Listener : IConnectionListener
    {
        private readonly Socket[] _sockets;
        private readonly CappedConnectionListenerFactory _owner;
        private readonly CancellationTokenSource _stopping = new();
        private readonly Channel<(Socket Socket, IPAddress? Address)> _accepted =
            Channel.CreateUnbounded<(Socket, IPAddress?)>(new UnboundedChannelOptions { SingleReader = true });
        private readonly Task[] _loops;

        public Listener(Socket[] sockets, CappedConnectionListenerFactory owner)
        {
            _sockets = sockets;
            _owner = owner;
            EndPoint = sockets[0].LocalEndPoint!;
            _loops = [.. sockets.Select((socket, queue) => Task.Run(() => AcceptLoopAsync(socket, queue)))];
        }

        public EndPoint EndPoint { get; }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopping.Token);
            (Socket Socket, IPAddress? Address) next;
            try
            {
                next = await _accepted.Reader.ReadAsync(either.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                return null;
            }
            catch (ChannelClosedException closed)
            {
                if (closed.InnerException is { } error)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
                }
                return null;
            }
            var (accepted, address) = next;
            ConnectionContext connection;
            try
            {
                accepted.NoDelay = true;
                connection = _owner._connections.Create(accepted);
            }
            catch
            {
                Forget(accepted, address);
                throw;
            }
            Interlocked.Increment(ref _owner._open);
            var released = 0;
            connection.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                {
                    Interlocked.Decrement(ref _owner._open);
                    _owner._addresses.Release(address);
                    _owner._slots.Release();
                }
            });
            return connection;
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default) => await StopAsync().ConfigureAwait(false);

        public async ValueTask DisposeAsync()
        {
            await StopAsync().ConfigureAwait(false);
            _stopping.Dispose();
        }

        private async Task StopAsync()
        {
            if (_stopping.IsCancellationRequested)
            {
                return;
            }
            await _stopping.CancelAsync().ConfigureAwait(false);
            foreach (var socket in _sockets)
            {
                socket.Dispose();
            }
            await Task.WhenAll(_loops).ConfigureAwait(false);
            _accepted.Writer.TryComplete();
            // Let through but never handed to Kestrel: closed with their counts.
            while (_accepted.Reader.TryRead(out var left))
            {
                Forget(left.Socket, left.Address);
            }
        }

        private void Forget(Socket accepted, IPAddress? address)
        {
            _owner._addresses.Release(address);
            _owner._slots.Release();
            accepted.Dispose();
        }

        private async Task AcceptLoopAsync(Socket socket, int queue)
        {
            var stopping = _stopping.Token;
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await socket.AcceptAsync(stopping).ConfigureAwait(false);
                }
                catch (Exception error) when (stopping.IsCancellationRequested || error is OperationCanceledException or ObjectDisposedException
                    || error is SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted })
                {
                    return;
                }
                catch (SocketException error)
                {
                    if (error.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                    {
                        // Out of descriptors: the queue waits a moment rather than being polled in a spin.
                        await Task.Delay(10, CancellationToken.None).ConfigureAwait(false);
                    }
                    // Otherwise a connection reset before it was taken: the next one is waiting.
                    continue;
                }
                catch (Exception error)
                {
                    _accepted.Writer.TryComplete(error);
                    return;
                }
                Interlocked.Increment(ref _owner._acceptedByQueue[queue]);
                try
                {
                    if (!_owner._slots.Wait(0, CancellationToken.None))
                    {
                        // At the cap: this connection waits for one to close, and the rest of its
                        // queue waits in the system's listen queue meanwhile.
                        Metrics.ServiceMetrics.Refused("connections");
                        await _owner._slots.WaitAsync(stopping).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException)
                {
                    accepted.Dispose();
                    return;
                }
                // Counted once a place is free, so that a connection closed meanwhile counts no more.
                var address = (accepted.RemoteEndPoint as IPEndPoint)?.Address;
                if (!_owner._addresses.TryTake(address))
                {
                    Metrics.ServiceMetrics.Refused("connections-per-address");
                    _owner._slots.Release();
                    if (!_owner._held.Hold(accepted))
                    {
                        // No descriptors left to hold it with: closed at once, it would be back at
                        // once. This queue rests instead and fills, so the flood waits in the system
                        // on retries of its own; the other queues go on.
                        await Task.Delay(QueueRest, CancellationToken.None).ConfigureAwait(false);
                    }
                    continue;
                }
                if (!_accepted.Writer.TryWrite((accepted, address)))
                {
                    Forget(accepted, address);
                    return;
                }
            }
        }
    }
}
