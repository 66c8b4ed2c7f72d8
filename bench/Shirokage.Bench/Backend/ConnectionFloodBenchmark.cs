using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;

namespace Shirokage.Bench.Backend;

/// <summary>
/// A connection flood against the service in its own process: several flooding processes, each from
/// its own loopback address (127.0.0.2, 127.0.0.3, ...), hold as many half-sent requests open as the
/// machine's descriptor limit lets them, more than the service's connection cap, while 16 players on
/// kept-alive connections log in and read their inventory, and a newcomer from an address of its own
/// (127.0.1.1) opens a new connection for each login, ten times a second. It reports what the flood
/// opened and had closed, whether the service stayed up, the players' latencies and the newcomer's
/// (from the start of its connection to the answer).
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-flood [--flooders N] [--connections N] [--seconds S] [--descriptors N (0: as inherited)]
/// </summary>
internal static class ConnectionFloodBenchmark
{
    private const int Players = 16;

    public static async Task<int> RunAsync(string[] args)
    {
        var flooders = Option(args, "--flooders", 4);
        var perFlooder = Option(args, "--connections", 5000);
        var seconds = Option(args, "--seconds", 30);
        // The service and the flooders inherit this process's descriptor limit: raised where the
        // machine lets it (the hard limit needs the privilege), so that the service can hold every
        // connection of the flood rather than leave the rest churning through its listen queue.
        var before = DescriptorLimit.TryRaise(0);
        var wanted = Option(args, "--descriptors", Math.Max(65_536, 2 * flooders * perFlooder));
        var limit = wanted > 0 ? DescriptorLimit.TryRaise(Math.Min(wanted, MaxOpenFiles())) : before;
        var folder = Directory.CreateTempSubdirectory("shirokage-flood-").FullName;
        try
        {
            var database = Path.Combine(folder, "backend.db");
            (await ServiceProcess.StartAsync(database)).Dispose();
            BenchDatabase.AddPlayers(database, 1000, seed: 5);
            using var service = await ServiceProcess.StartAsync(database);
            Console.WriteLine($"{Environment.ProcessorCount} cores; {flooders} flooding processes x {perFlooder} connections for {seconds} s; {Players} players");
            Console.WriteLine(before is null || limit is null
                ? "descriptor limit: unknown on this system"
                : $"descriptor limit of the service and the flooders: {limit.Value.Soft} (hard {limit.Value.Hard}; {before.Value.Soft} soft, {before.Value.Hard} hard before)");

            var players = Enumerable.Range(0, Players)
                .Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) }) { BaseAddress = service.Address })
                .ToArray();
            // Each player's connection is open before the flood starts, as a player in the middle of a session.
            for (var i = 0; i < Players; i++)
            {
                await LoginAsync(players[i], BenchDatabase.DeviceOf(i + 1));
            }

            var shared = Enumerable.Range(0, flooders).Where(i => ListenQueues.QueueOf(System.Net.IPAddress.Parse($"127.0.0.{i + 2}")) == ListenQueues.QueueOf(System.Net.IPAddress.Parse("127.0.1.1")));
            Console.WriteLine($"the newcomer's listen queue ({ListenQueues.Count} in all) is " + (shared.Any() ? "shared with a flooder" : "one no flooder shares"));
            var floods = Enumerable.Range(0, flooders).Select(i => StartFlooder($"127.0.0.{i + 2}", service.Address, perFlooder, seconds)).ToList();
            var latencies = new List<double>[Players];
            var failures = new long[Players];
            var measureFrom = Stopwatch.GetTimestamp() + (long)(Math.Min(5, seconds / 4.0) * Stopwatch.Frequency);
            var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var peakDescriptors = 0;
            var descriptors = Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < end)
                {
                    peakDescriptors = Math.Max(peakDescriptors, service.OpenDescriptors ?? 0);
                    await Task.Delay(500);
                }
            });
            var work = Enumerable.Range(0, Players).Select(player => Task.Run(async () =>
            {
                var own = latencies[player] = [];
                var device = BenchDatabase.DeviceOf(player + 1);
                while (Stopwatch.GetTimestamp() < end)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        var ticket = await LoginAsync(players[player], device);
                        Record(own, started, measureFrom);
                        started = Stopwatch.GetTimestamp();
                        await ReadInventoryAsync(players[player], ticket);
                        Record(own, started, measureFrom);
                    }
                    catch (Exception error) when (error is HttpRequestException or InvalidOperationException or TaskCanceledException)
                    {
                        failures[player]++;
                    }
                }
            })).ToArray();
            var newcomer = Task.Run(async () =>
            {
                var own = new List<double>();
                var failed = 0;
                var device = BenchDatabase.DeviceOf(Players + 1);
                while (Stopwatch.GetTimestamp() < end)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var fresh = FromAddress(System.Net.IPAddress.Parse("127.0.1.1"), service.Address);
                        await LoginAsync(fresh, device);
                        Record(own, started, measureFrom);
                    }
                    catch (Exception error) when (error is HttpRequestException or InvalidOperationException or TaskCanceledException)
                    {
                        failed++;
                    }
                    await Task.Delay(100);
                }
                return (Latencies: own.Order().ToArray(), Failed: failed);
            });
            await Task.WhenAll(work);
            await descriptors;
            var (arrivals, arrivalFailures) = await newcomer;
            var floodLines = await Task.WhenAll(floods.Select(async flood =>
            {
                var output = await flood.StandardOutput.ReadToEndAsync();
                await flood.WaitForExitAsync();
                flood.Dispose();
                return output.Trim();
            }));

            using var probe = new HttpClient { BaseAddress = service.Address };
            var health = await probe.GetAsync(BackendRoutes.Health);
            var all = latencies.SelectMany(list => list).Order().ToArray();
            foreach (var line in floodLines)
            {
                Console.WriteLine(line);
            }
            Console.WriteLine($"service up afterwards: {!service.HasExited}, /health {(int)health.StatusCode}; at most {peakDescriptors} descriptors open in the service");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"players: {all.Length} requests, {failures.Sum()} failed, p50 {Percentile(all, 0.50):F3} ms, p99 {Percentile(all, 0.99):F3} ms, max {all[^1]:F3} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"newcomer (a new connection from 127.0.1.1 for each login): {arrivals.Length} logins, {arrivalFailures} failed, p50 {Percentile(arrivals, 0.50):F3} ms, p99 {Percentile(arrivals, 0.99):F3} ms, max {(arrivals.Length == 0 ? double.NaN : arrivals[^1]):F3} ms"));
            foreach (var client in players)
            {
                client.Dispose();
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process StartFlooder(string from, Uri service, int connections, int seconds)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ConnectionFloodBenchmark).Assembly.Location);
        }
        foreach (var argument in new[]
        {
            "flood-client", "--from", from, "--to", $"127.0.0.1:{service.Port}",
            "--connections", connections.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    /// <summary>A client of one connection from <paramref name="source"/>, as a player arriving from elsewhere.</summary>
    private static HttpClient FromAddress(System.Net.IPAddress source, Uri service) => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new System.Net.IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = service,
        Timeout = TimeSpan.FromSeconds(30),
    };

    private static void Record(List<double> latencies, long started, long measureFrom)
    {
        if (started >= measureFrom)
        {
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    private static async Task<string> LoginAsync(HttpClient http, string deviceId)
    {
        using var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(
            new LoginWithDeviceRequest("SHIROKAGE", deviceId, "Bench Phone", "Android 14"), BackendJsonContext.Default.LoginWithDeviceRequest));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(BackendRoutes.LoginWithDevice, content);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"login answered {(int)response.StatusCode}: {text}");
        }
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.LoginAnswer)!.SessionTicket;
    }

    private static async Task ReadInventoryAsync(HttpClient http, string ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.ReadInventory) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, ticket);
        using var response = await http.SendAsync(message);
        await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"inventory answered {(int)response.StatusCode}");
        }
    }

    /// <summary>The most descriptors the system lets one process have.</summary>
    private static int MaxOpenFiles()
    {
        try
        {
            return int.Parse(File.ReadAllText("/proc/sys/fs/nr_open").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 1 << 20;
        }
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
