using System.Collections.Concurrent;
using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Threading;

/// <summary>
/// Work posted from any thread (backend answers, sign-in, store) runs on the main thread at the start
/// of the next frame, so every callback runs between frames and nothing in the game needs a lock.
/// </summary>
public sealed class MainThreadDispatcher(Log log)
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int PendingCount => queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    /// <summary>Runs what was queued before this call; work queued while running waits for the next frame.</summary>
    public void RunPending()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                log.Error($"A queued callback failed: {ex}");
            }
        }
    }
}
