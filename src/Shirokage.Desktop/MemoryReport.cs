using System.Globalization;
using Shirokage.Engine.Diagnostics;

namespace Shirokage.Desktop;

/// <summary>
/// Logs, once, where the process's memory stands some seconds after the start: the managed heap, what
/// the collector has committed, the collections so far and the threads. The memory benchmark reads it
/// beside what it sees from outside.
/// </summary>
internal static class MemoryReport
{
    public static readonly TimeSpan After = TimeSpan.FromSeconds(10);

    /// <summary>Writes the line to <paramref name="log"/> after <see cref="After"/>, on a pool thread.</summary>
    public static Timer Schedule(Log log) => new(_ => log.Info(Line()), null, After, Timeout.InfiniteTimeSpan);

    public static string Line()
    {
        var gc = GC.GetGCMemoryInfo();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"Memory: managed heap {gc.HeapSizeBytes / 1048576.0:F1} MB (committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, fragmented {gc.FragmentedBytes / 1048576.0:F1} MB), collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {process.Threads.Count} threads, resident {process.WorkingSet64 / 1048576.0:F1} MB.");
    }
}
