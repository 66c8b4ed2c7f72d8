namespace Shirokage.Backend.Leaderboards;

/// <summary>Many Redis commands pipelined a batch at a time: far fewer round trips than one by one, and a bounded number in flight.</summary>
internal static class RedisBatches
{
    private const int BatchSize = 4096;

    /// <summary>Sends command <c>i</c> for every i below <paramref name="count"/> and waits for all of them.</summary>
    public static void Send(int count, Func<int, Task> send)
    {
        var pending = new List<Task>(Math.Min(count, BatchSize));
        for (var start = 0; start < count; start += BatchSize)
        {
            pending.Clear();
            for (var i = start; i < Math.Min(count, start + BatchSize); i++)
            {
                pending.Add(send(i));
            }
            Task.WaitAll(pending);
        }
    }
}
