using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// The service's transport: it listens and accepts sockets itself, and hands Kestrel only those it
/// serves. It stops accepting while the service holds its cap of connections: Kestrel's own cap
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

    private readonly SocketConnectionContextFactory _connections = connections;
    private readonly SemaphoreSlim _slots = new(cap, cap);
    private readonly ConnectionsPerAddress _addresses = new(perAddress);
    private readonly HeldSockets _held = new(holdTime, maxHeld);

    // Connections served and not yet closed. The slots alone do not tell: the accept loop holds one
    // while it waits for the next connection.
    private long _open;

    /// <summary>Connections served and not yet closed.</summary>
    public long Open => Interlocked.Read(ref _open);

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip)
        {
            throw new NotSupportedException($"The service listens on IP addresses only, not {endpoint}.");
        }
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (ip.Address.Equals(IPAddress.IPv6Any))
            {
                socket.DualMode = true;
            }
            socket.Bind(ip);
            socket.Listen(Backlog);
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(error.Message, error);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new ValueTask<IConnectionListener>(new Listener(socket, this));
    }

    public void Dispose()
    {
        _connections.Dispose();
        _held.Dispose();
    }

    private sealed class Listener(Socket socket, CappedConnectionListenerFactory owner) : IConnectionListener
    {
        private readonly CancellationTokenSource _stopping = new();

        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopping.Token);
            while (true)
            {
                try
                {
                    if (!owner._slots.Wait(0, CancellationToken.None))
                    {
                        // At the cap: the next connection waits in the listen queue until one closes.
                        Metrics.ServiceMetrics.Refused("connections");
                        await owner._slots.WaitAsync(either.Token).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
                {
                    return null;
                }
                Socket accepted;
                try
                {
                    accepted = await socket.AcceptAsync(either.Token).ConfigureAwait(false);
                }
                catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException
                    || error is SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted })
                {
                    owner._slots.Release();
                    if (_stopping.IsCancellationRequested)
                    {
                        return null;
                    }
                    throw;
                }
                catch (SocketException)
                {
                    // A connection reset before it was taken: the next one is waiting.
                    owner._slots.Release();
                    continue;
                }
                var address = (accepted.RemoteEndPoint as IPEndPoint)?.Address;
                if (!owner._addresses.TryTake(address))
                {
                    Metrics.ServiceMetrics.Refused("connections-per-address");
                    owner._slots.Release();
                    owner._held.Hold(accepted);
                    continue;
                }
                ConnectionContext connection;
                try
                {
                    accepted.NoDelay = true;
                    connection = owner._connections.Create(accepted);
                }
                catch
                {
                    owner._addresses.Release(address);
                    owner._slots.Release();
                    accepted.Dispose();
                    throw;
                }
                Interlocked.Increment(ref owner._open);
                var released = 0;
                connection.ConnectionClosed.Register(() =>
                {
                    if (Interlocked.Exchange(ref released, 1) == 0)
                    {
                        Interlocked.Decrement(ref owner._open);
                        owner._addresses.Release(address);
                        owner._slots.Release();
                    }
                });
                return connection;
            }
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await _stopping.CancelAsync().ConfigureAwait(false);
            socket.Dispose();
        }

        public async ValueTask DisposeAsync()
        {
            await _stopping.CancelAsync().ConfigureAwait(false);
            socket.Dispose();
            _stopping.Dispose();
        }
    }
}
