using System.Diagnostics;
using System.Globalization;

namespace Shirokage.Bench.Backend;

/// <summary>Closed-loop load: each client sends its next request when the last one has answered.</summary>
internal static class LoadRun
{
    public sealed record Result(string Scenario, int Clients, long Requests, double Seconds, double P50, double P99, double Max)
    {
        public double PerSecond => Requests / Seconds;

        /// <summary>The service's processor time per request, in microseconds: what the machine's load does not change much.</summary>
        public double ServiceMicroseconds { get; init; }

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"| {Scenario,-34} | {Clients,7} | {PerSecond,10:F0} | {P50,8:F3} | {P99,8:F3} | {Max,8:F3} | {ServiceMicroseconds,10:F0} |");
    }

    public const string Header =
        "| scenario                           | clients |   req/s    | p50 ms   | p99 ms   | max ms   | cpu us/req |\n" +
        "|------------------------------------|---------|------------|----------|----------|----------|------------|";

    /// <summary>
    /// Runs <paramref name="request"/> from <paramref name="clients"/> clients, each with its own
    /// connection, for <paramref name="warmUp"/> and then <paramref name="duration"/>, and measures each answer.
    /// </summary>
    public static async Task<Result> RunAsync(
        string scenario,
        Uri address,
        int clients,
        TimeSpan warmUp,
        TimeSpan duration,
        Func<HttpClient, int, Random, Task> request,
        Func<TimeSpan> serviceProcessorTime) =>
        await RunAsync(scenario, [address], clients, warmUp, duration, request, serviceProcessorTime);

    /// <summary>
    /// As above, with the clients dealt in turn to the instances at <paramref name="addresses"/>, and
    /// <paramref name="load"/> (when given) marked over the measured time.
    /// </summary>
    public static async Task<Result> RunAsync(
        string scenario,
        IReadOnlyList<Uri> addresses,
        int clients,
        TimeSpan warmUp,
        TimeSpan duration,
        Func<HttpClient, int, Random, Task> request,
        Func<TimeSpan> serviceProcessorTime,
        ProcessorLoad? load = null)
    {
        var latencies = new List<double>[clients];
        var http = Enumerable.Range(0, clients)
            .Select(client => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = addresses[client % addresses.Count] })
            .ToArray();
        try
        {
            var begin = Stopwatch.GetTimestamp();
            var measureFrom = begin + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
            var end = measureFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            var cpuAtStart = TimeSpan.Zero;
            var cpuSampled = Task.Run(async () =>
            {
                await Task.Delay(warmUp);
                cpuAtStart = serviceProcessorTime();
                load?.Begin();
            });
            var workers = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
            {
                var own = latencies[client] = new List<double>(200_000);
                var random = new Random(client * 7919);
                while (true)
                {
                    var started = Stopwatch.GetTimestamp();
                    if (started >= end)
                    {
                        return;
                    }
                    await request(http[client], client, random);
                    if (started >= measureFrom)
                    {
                        own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    }
                }
            })).ToArray();
            await Task.WhenAll(workers);
            await cpuSampled;
            var cpu = serviceProcessorTime() - cpuAtStart;
            var all = latencies.SelectMany(list => list).Order().ToArray();
            load?.End(all.Length);
            return new Result(scenario, clients, all.Length, duration.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), all[^1])
            {
                ServiceMicroseconds = cpu.TotalMicroseconds / Math.Max(1, all.Length),
            };
        }
        finally
        {
            foreach (var client in http)
            {
                client.Dispose();
            }
        }
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
