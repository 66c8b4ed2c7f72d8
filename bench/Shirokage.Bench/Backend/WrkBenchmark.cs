using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shirokage.Bench.Backend;

/// <summary>
/// Latency and throughput as an HTTP load tool sees them: wrk (Debian's package; not needed by CI)
/// against the service in its own process on a database of a million players, after a preload of
/// logins with 16 connections, then device logins, inventory reads and board windows with 1 and with
/// 16 connections, beside a bare Kestrel answering a fixed body in the same run; with the largest
/// WAL seen. The machine's load average is printed, as other work on it moves the figures.
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-wrk [--players N] [--preload-seconds S] [--seconds S]
/// </summary>
internal static partial class WrkBenchmark
{
    public static async Task<int> RunAsync(string[] args)
    {
        var players = Option(args, "--players", 1_000_000);
        var preload = Option(args, "--preload-seconds", 60);
        var seconds = Option(args, "--seconds", 10);
        if (!File.Exists("/usr/bin/wrk"))
        {
            Console.Error.WriteLine("wrk is not installed (apt-get install wrk).");
            return 2;
        }
        var folder = Directory.CreateTempSubdirectory("shirokage-wrk-").FullName;
        try
        {
            var database = Path.Combine(folder, "backend.db");
            (await ServiceProcess.StartAsync(database)).Dispose();
            BenchDatabase.AddPlayers(database, players, seed: 11);
            using var service = await ServiceProcess.StartAsync(database, "--Backend:Limits:SessionsPerAccount=100000");
            using var setup = new HttpClient { BaseAddress = service.Address };
            var random = new Random(5);
            var tickets = new List<string>();
            for (var i = 0; i < 256; i++)
            {
                tickets.Add(await BackendLoadBenchmark.LoginAsync(setup, BenchDatabase.DeviceOf(random.Next(1, players + 1))));
            }
            var login = Script(folder, "login", players, tickets, """wrk.format("POST", "/client/login/device", headers, '{"titleId":"SHIROKAGE","deviceId":"bench-device-' .. math.random(1, players) .. '"}')""");
            var inventory = Script(folder, "inventory", players, tickets, """wrk.format("POST", "/client/inventory/read", ticketed(), '{}')""");
            var board = Script(folder, "board", players, tickets, """wrk.format("POST", "/client/leaderboard/around-player", ticketed(), '{"statisticName":"CleanScore","maxResultsCount":6}')""");
            var wal = database + "-wal";
            var largestWal = 0L;
            using var watching = new CancellationTokenSource();
            var watcher = Task.Run(async () =>
            {
                while (!watching.IsCancellationRequested)
                {
                    largestWal = Math.Max(largestWal, File.Exists(wal) ? new FileInfo(wal).Length : 0);
                    await Task.Delay(20);
                }
            });

            Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}; {players:N0} players; preload {preload} s of logins with 16 connections");
            var preloaded = await WrkAsync(service.Address, login, 16, preload);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"preload: {preloaded.Requests:N0} logins"));
            Console.WriteLine("row                          conns   req/s       p50 ms   p90 ms   p99 ms");
            var rows = new List<(string Name, int Connections, WrkResult Result)>();
            foreach (var connections in new[] { 1, 16 })
            {
                foreach (var (name, script) in new[] { ("device login", login), ("read inventory", inventory), ("board window", board) })
                {
                    var result = await WrkAsync(service.Address, script, connections, seconds);
                    rows.Add((name, connections, result));
                    Print(name, connections, result);
                }
            }
            await using (var bare = await BareKestrel.StartAsync())
            {
                var bareScript = Script(folder, "bare", players, tickets, """wrk.format("POST", "/bare", headers, '{"titleId":"SHIROKAGE"}')""");
                foreach (var connections in new[] { 1, 16 })
                {
                    var result = await WrkAsync(bare.Address, bareScript, connections, seconds);
                    Print("bare Kestrel", connections, result);
                    foreach (var row in rows.Where(row => row.Connections == connections))
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {row.Name} with {connections}: {row.Result.PerSecond / result.PerSecond:F2} of bare Kestrel's throughput"));
                    }
                }
            }
            await watching.CancelAsync();
            await watcher;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"largest WAL seen: {largestWal / (1024.0 * 1024):F1} MB; load average now {File.ReadAllText("/proc/loadavg").Trim()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string name, int connections, WrkResult result) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-28} {connections,5} {result.PerSecond,9:F0} {result.P50,10:F3} {result.P90,8:F3} {result.P99,8:F3}{(result.Errors > 0 ? $"  ({result.Errors} non-2xx or errors)" : "")}"));

    private static string Script(string folder, string name, int players, IReadOnlyList<string> tickets, string request)
    {
        var path = Path.Combine(folder, name + ".lua");
        var list = string.Join(",", tickets.Select(ticket => "\"" + ticket + "\""));
        File.WriteAllText(path, $$"""
            math.randomseed(os.time())
            players = {{players}}
            tickets = { {{list}} }
            headers = { ["Content-Type"] = "application/json" }
            function ticketed()
              return { ["Content-Type"] = "application/json", ["X-Session-Ticket"] = tickets[math.random(1, #tickets)] }
            end
            request = function()
              return {{request}}
            end
            """);
        return path;
    }

    private sealed record WrkResult(long Requests, double PerSecond, double P50, double P90, double P99, long Errors);

    private static async Task<WrkResult> WrkAsync(Uri address, string script, int connections, int seconds)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            "-t", Math.Min(connections, 4).ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s", "--latency", "-s", script, address.ToString().TrimEnd('/'),
        })
        {
            start.ArgumentList.Add(argument);
        }
        using var wrk = Process.Start(start)!;
        var output = await wrk.StandardOutput.ReadToEndAsync();
        await wrk.WaitForExitAsync();
        double Latency(string percentile)
        {
            var match = Regex.Match(output, @"^\s+" + percentile + @"%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
            if (!match.Success)
            {
                return double.NaN;
            }
            var value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            return match.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
        }
        var requests = RequestCount().Match(output) is { Success: true } r ? long.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var perSecond = PerSecond().Match(output) is { Success: true } p ? double.Parse(p.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var errors = NonSuccess().Match(output) is { Success: true } e ? long.Parse(e.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return new WrkResult(requests, perSecond, Latency("50"), Latency("90"), Latency("99"), errors);
    }

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestCount();

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex PerSecond();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex NonSuccess();

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
