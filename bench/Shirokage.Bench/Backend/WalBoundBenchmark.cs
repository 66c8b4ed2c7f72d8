/*
 * Starts the service twice: a first brief run, ended before players are added to its database
 * file, and a second run that is measured. One sampler task and the client tasks then work side by
 * side against a shared start and end time, all read from the same Stopwatch clock. Each task
 * writes only its own list, so nothing is locked, and the lists are read after the tasks are
 * awaited. The report sorts logins and WAL samples into equal slices of the run by the time each
 * began or was taken. Files live in a temporary folder that goes away whatever the outcome.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Shirokage.Backend.Contracts;

namespace Shirokage.Bench.Backend;

/// <summary>
/// Continuous device logins (each writes a session) from 16 clients against the service in its own
/// process, for a long stretch: the WAL file's size sampled every half second and the logins' latency
/// per slice of the run, to show that the WAL stays bounded and the latency does not grow with it.
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-wal [--players N] [--seconds S] [--slices N]
/// </summary>
internal static class WalBoundBenchmark
{
    /// <summary>
    /// Each client waits for its answer before the next login, so this is also the most logins in
    /// flight at once.
    /// </summary>
    private const int Clients = 16;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = Option(args, "--players", 100_000);
        var seconds = Option(args, "--seconds", 120);
        var slices = Option(args, "--slices", 6);
        var folder = Directory.CreateTempSubdirectory("shirokage-wal-").FullName;
        try
        {
            var database = Path.Combine(folder, "backend.db");
            (await ServiceProcess.StartAsync(database)).Dispose();
            // The first service process has been killed and waited for by now, so nothing else
            // holds the database while the players go in. The fixed seed keeps the data the same
            // from run to run.
            BenchDatabase.AddPlayers(database, players, seed: 7);
            using var service = await ServiceProcess.StartAsync(database);
            Console.WriteLine($"{Environment.ProcessorCount} cores, {players:N0} players, {Clients} clients logging in for {seconds} s");

            var wal = database + "-wal";
            long maxWal = 0;
            var samples = new List<(double At, long Bytes)>();
            var started = Stopwatch.GetTimestamp();
            // Stopwatch counts in ticks, Frequency per second: 120 seconds at 10,000,000 ticks per
            // second is 1,200,000,000 ticks after the start.
            var end = started + (long)(seconds * Stopwatch.Frequency);
            var sampler = Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < end)
                {
                    // A WAL file that does not exist counts as zero bytes, so the sampler can run
                    // before the first write.
                    var size = File.Exists(wal) ? new FileInfo(wal).Length : 0;
                    maxWal = Math.Max(maxWal, size);
                    samples.Add((Stopwatch.GetElapsedTime(started).TotalSeconds, size));
                    await Task.Delay(500);
                }
            });
            var latencies = new List<(double At, double Milliseconds)>[Clients];
            // One connection per client keeps the load at 16 steady connections that are reused
            // from login to login.
            var clients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = service.Address }).ToArray();
            var work = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
            {
                // Room for a million entries is set aside up front, so growing the list does not
                // disturb the timings until a client passes that count.
                var own = latencies[client] = new List<(double, double)>(1_000_000);
                // Seeds 1, 32, 63 and so on give each client its own sequence of players, repeated
                // on every run.
                var random = new Random(client * 31 + 1);
                while (true)
                {
                    var begin = Stopwatch.GetTimestamp();
                    // The clock is checked before a login, never during one: a login begun just
                    // before the end still finishes and is counted.
                    if (begin >= end)
                    {
                        return;
                    }
                    await LoginAsync(clients[client], BenchDatabase.DeviceOf(random.Next(1, players + 1)));
                    // The first number is when the login began, the second how long it took, so a
                    // slow login belongs to the slice it started in.
                    own.Add((Stopwatch.GetElapsedTime(started, begin).TotalSeconds, Stopwatch.GetElapsedTime(begin).TotalMilliseconds));
                }
            })).ToArray();
            // A failed login ends its client's loop with an exception, which comes out here and
            // stops the benchmark before any table is printed.
            await Task.WhenAll(work);
            await sampler;
            // The logins have stopped; the pause shows what size the WAL settles at without load.
            await Task.Delay(2000);
            var walAfter = File.Exists(wal) ? new FileInfo(wal).Length : 0;

            Console.WriteLine("| seconds   | logins/s | p50 ms  | p99 ms  | max ms  | WAL max MB |");
            Console.WriteLine("|-----------|----------|---------|---------|---------|------------|");
            var all = latencies.SelectMany(list => list).ToArray();
            // Divided as double, so 100 seconds in 6 slices gives 16.67 seconds each rather than
            // 16.
            var slice = (double)seconds / slices;
            for (var i = 0; i < slices; i++)
            {
                var from = i * slice;
                var to = from + slice;
                // The lower bound is included and the upper is not, so a login on a boundary is
                // counted once. The ascending order is what Percentile needs, and it makes the
                // last element the maximum.
                var part = all.Where(l => l.At >= from && l.At < to).Select(l => l.Milliseconds).Order().ToArray();
                // Max throws on an empty sequence, so a slice too short to hold a sample reports
                // 0.
                var walPart = samples.Where(s => s.At >= from && s.At < to).Select(s => s.Bytes).DefaultIfEmpty(0).Max();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {from,4:F0}-{to,-4:F0} | {part.Length / slice,8:F0} | {Percentile(part, 0.5),7:F3} | {Percentile(part, 0.99),7:F3} | {part.LastOrDefault(),7:F3} | {walPart / 1048576.0,10:F1} |"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{all.Length:N0} logins; WAL at most {maxWal / 1048576.0:F1} MB during the run, {walAfter / 1048576.0:F1} MB two seconds after it"));
            foreach (var client in clients)
            {
                client.Dispose();
            }
            return 0;
        }
        finally
        {
            // The service is declared inside the try block, so it is disposed, and its process
            // gone, before its files are deleted here.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task LoginAsync(HttpClient http, string deviceId)
    {
        using var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(
            new LoginWithDeviceRequest("SHIROKAGE", deviceId, "Bench Phone", "Android 14"), BackendJsonContext.Default.LoginWithDeviceRequest));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(BackendRoutes.LoginWithDevice, content);
        await response.Content.ReadAsByteArrayAsync();
        // A refused login must not pass for a quick one in the latencies, so any status outside
        // 2xx throws.
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"login answered {(int)response.StatusCode}");
        }
    }

    /// <summary>
    /// Nearest rank on values sorted ascending. With 10 values, 0.5 gives Ceiling(5) - 1 = index 4
    /// and 0.99 gives Ceiling(9.9) - 1 = index 9. No values give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    private static int Option(string[] args, string name, int fallback)
    {
        // The value is the argument after the name. A missing name, or a name that comes last,
        // gives the fallback; a value that is not an integer throws.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
