using System.Net.Sockets;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// Sockets accepted only to be closed: each is held, unread, for a while and then closed. What such
/// a client sends stays in the system's socket buffer, never in the service; beyond <c>maxHeld</c>
/// at once they are closed at once.
/// </summary>
internal sealed class HeldSockets(TimeSpan holdTime, int maxHeld) : IDisposable
{
    private readonly CancellationTokenSource _stopping = new();
    private int _held;

    /// <summary>Holds the socket, or closes it at once (answering false) when as many as allowed are held already.</summary>
    public bool Hold(Socket socket)
    {
        if (Interlocked.Increment(ref _held) > maxHeld || _stopping.IsCancellationRequested)
        {
            Interlocked.Decrement(ref _held);
            socket.Dispose();
            return false;
        }
        _ = HoldThenCloseAsync(socket);
        return true;
    }

    public void Dispose() => _stopping.Cancel();

    private async Task HoldThenCloseAsync(Socket socket)
    {
        try
        {
            await Task.Delay(holdTime, _stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopping: close now.
        }
        finally
        {
            Interlocked.Decrement(ref _held);
            socket.Dispose();
        }
    }
}
