using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Bench.Drawing;

/// <summary>
/// The host's frame and the bare loop's frame, alternated in one window so both see the same machine
/// load. Each invocation draws one of each; the cleanup prints both medians and their ratio
/// ("paired drawing: host ... ms, bare ... ms, ratio ...") into the benchmark's log.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 32)]
[MedianColumn]
public class DrawingPairedBenchmark
{
    private readonly List<double> hostTimes = [];
    private readonly List<double> bareTimes = [];
    private readonly Stopwatch watch = new();
    private WindowSession? session;
    private BareDrawingLoop? bare;

    [GlobalSetup]
    public void SetUp()
    {
        session = DrawingFrameBenchmark.OpenHost();
        bare = new BareDrawingLoop(DrawingFrameBenchmark.Width, DrawingFrameBenchmark.Height);
    }

    [Benchmark]
    public void HostThenBare()
    {
        watch.Restart();
        session!.RunFrame();
        var host = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        bare!.Frame();
        bareTimes.Add(watch.Elapsed.TotalMilliseconds);
        hostTimes.Add(host);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        var host = Median(hostTimes);
        var bareMedian = Median(bareTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"paired drawing: host {host:F2} ms ({1000 / host:F0} fps), bare {bareMedian:F2} ms ({1000 / bareMedian:F0} fps), ratio {host / bareMedian:F3} over {hostTimes.Count} pairs"));
        bare?.Dispose();
        session?.Dispose();
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
