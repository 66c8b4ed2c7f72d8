using System.Collections.Concurrent;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// The one thread of the process on which windows live, started with the first window and kept (as a
/// background thread) for the next. Work is handed to it one piece at a time and waited for.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Work, ManualResetEventSlim Done)> Work = [];
    private static readonly Lazy<Thread> Thread = new(Start);

    /// <summary>Runs <paramref name="work"/> on the window thread and returns once it has finished.</summary>
    public static void Run(Action work)
    {
        using var done = Begin(work);
        done.Wait();
    }

    /// <summary>Hands <paramref name="work"/> to the window thread; the answer is set once it has finished.</summary>
    public static ManualResetEventSlim Begin(Action work)
    {
        var done = new ManualResetEventSlim();
        _ = Thread.Value;
        Work.Add((work, done));
        return done;
    }

    private static Thread Start()
    {
        var thread = new Thread(Loop) { Name = "Shirokage window", IsBackground = true };
        thread.Start();
        return thread;
    }

    private static void Loop()
    {
        foreach (var (work, done) in Work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            finally
            {
                done.Set();
            }
        }
    }
}
