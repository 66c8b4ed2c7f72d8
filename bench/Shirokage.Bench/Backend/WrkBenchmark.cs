using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shirokage.Bench.Backend;

/// <summary>
/// Latency and throughput as an HTTP load tool sees them: wrk (Debian's package; not needed by CI)
/// against the service in its own process on a database of a million players, after a million
/// logins with 16 connections; then rounds of device logins, inventory reads and board windows with 1
/// and with 16 connections, each round beside a bare Kestrel answering a fixed body, and one client's
/// password logins to names that exist (a wrong password) and to names that do not, whose times must
/// match. The summary gives each row's median and spread over the rounds, and the largest WAL seen.
/// The machine's load average is printed with each round, as other work on it moves the figures.
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-wrk [--players N] [--preload-logins N] [--seconds S] [--rounds N]
/// </summary>
internal static partial class WrkBenchmark
{
    private const int KnownNames = 16;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = Option(args, "--players", 1_000_000);
        var preloadLogins = Option(args, "--preload-logins", 1_000_000);
        var seconds = Option(args, "--seconds", 10);
        var rounds = Option(args, "--rounds", 3);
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
            // Wrong passwords are what the password rows send: no allowance of them may lock the bench's one address out.
            using var service = await ServiceProcess.StartAsync(database, "--Backend:Limits:SessionsPerAccount=100000", "--Backend:Limits:PasswordFailuresAllowed=1000000000");
            using var setup = new HttpClient { BaseAddress = service.Address };
            var random = new Random(5);
            var tickets = new List<string>();
            for (var i = 0; i < 256; i++)
            {
                tickets.Add(await BackendLoadBenchmark.LoginAsync(setup, BenchDatabase.DeviceOf(random.Next(1, players + 1))));
            }
            for (var i = 0; i < KnownNames; i++)
            {
                await AddUsernameAsync(setup, tickets[i], i);
            }
            var login = Script(folder, "login", players, tickets, """wrk.format("POST", "/client/login/device", headers, '{"titleId":"SHIROKAGE","deviceId":"bench-device-' .. math.random(1, players) .. '"}')""");
            var inventory = Script(folder, "inventory", players, tickets, """wrk.format("POST", "/client/inventory/read", ticketed(), '{}')""");
            var board = Script(folder, "board", players, tickets, """wrk.format("POST", "/client/leaderboard/around-player", ticketed(), '{"statisticName":"CleanScore","maxResultsCount":6}')""");
            var knownName = Script(folder, "known-name", players, tickets, $$"""wrk.format("POST", "/client/login/username", headers, '{"titleId":"SHIROKAGE","username":"benchuser' .. math.random(0, {{KnownNames - 1}}) .. '","password":"not the password"}')""");
            // As many names without an account, each tried again and again as the known ones are: a name
            // tried for the first time writes a new count of wrong passwords where a name tried before updates one.
            var unknownName = Script(folder, "unknown-name", players, tickets, $$"""wrk.format("POST", "/client/login/username", headers, '{"titleId":"SHIROKAGE","username":"benchnobody' .. math.random(0, {{KnownNames - 1}}) .. '","password":"not the password"}')""");
            var bareScript = Script(folder, "bare", players, tickets, """wrk.format("POST", "/bare", headers, '{"titleId":"SHIROKAGE"}')""");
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

            Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()}; {players:N0} players; preload of {preloadLogins:N0} logins with 16 connections, the devices in turn");
            // The devices in turn, each login taken by the next free one of 16 connections, so that a
            // preload of as many logins as players logs every device in exactly once and the measured
            // logins are repeat logins (random devices would leave about a third never logged in, and
            // wrk's threads, walking their own strides at their own speeds, left gaps whose first
            // logins, writes, made the 16-connection tail).
            var preloaded = 0L;
            var preloadClock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
            {
                using var http = new HttpClient { BaseAddress = service.Address };
                long next;
                while ((next = Interlocked.Increment(ref preloaded)) <= preloadLogins)
                {
                    await BackendLoadBenchmark.LoginAsync(http, BenchDatabase.DeviceOf((int)((next - 1) % players) + 1));
                }
            }));
            preloaded = preloadLogins;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"preload: {preloaded:N0} logins in {preloadClock.Elapsed.TotalSeconds:F0} s; largest WAL so far {largestWal / (1024.0 * 1024):F1} MB"));

            var rows = new List<(string Name, int Connections, WrkResult Result, double? OfBare)>();
            await using var bare = await BareKestrel.StartAsync();
            for (var round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"round {round} of {rounds}, load average {LoadAverage()}");
                Console.WriteLine("row                          conns   req/s       p50 ms   p90 ms   p99 ms   of bare");
                foreach (var connections in new[] { 1, 16 })
                {
                    var bareResult = await WrkAsync(bare.Address, bareScript, connections, seconds);
                    rows.Add(("bare Kestrel", connections, bareResult, null));
                    Print("bare Kestrel", connections, bareResult, null);
                    foreach (var (name, script) in new[] { ("device login", login), ("read inventory", inventory), ("board window", board) })
                    {
                        var result = await WrkAsync(service.Address, script, connections, seconds);
                        var ofBare = result.PerSecond / bareResult.PerSecond;
                        rows.Add((name, connections, result, ofBare));
                        Print(name, connections, result, ofBare);
                    }
                }
                foreach (var (name, script) in new[] { ("wrong password, known name", knownName), ("password, unknown name", unknownName) })
                {
                    var result = await WrkAsync(service.Address, script, 1, seconds);
                    rows.Add((name, 1, result, null));
                    Print(name, 1, result, null);
                }
            }
            await watching.CancelAsync();
            await watcher;

            Console.WriteLine();
            Console.WriteLine($"summary over {rounds} rounds: median [lowest-highest]");
            Console.WriteLine("row                          conns  req/s                   p50 ms                  p99 ms                  of bare");
            foreach (var group in rows.GroupBy(row => (row.Name, row.Connections)))
            {
                var ofBare = group.Where(row => row.OfBare is not null).Select(row => row.OfBare!.Value).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{group.Key.Name,-28} {group.Key.Connections,5}  {Spread(group.Select(row => row.Result.PerSecond), "F0"),-22}  {Spread(group.Select(row => row.Result.P50), "F3"),-22}  {Spread(group.Select(row => row.Result.P99), "F3"),-22}  {(ofBare.Count > 0 ? Spread(ofBare, "F2") : "")}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"largest WAL seen: {largestWal / (1024.0 * 1024):F1} MB; load average now {LoadAverage()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static string Spread(IEnumerable<double> values, string format)
    {
        var sorted = values.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{median.ToString(format, CultureInfo.InvariantCulture)} [{sorted[0].ToString(format, CultureInfo.InvariantCulture)}-{sorted[^1].ToString(format, CultureInfo.InvariantCulture)}]");
    }

    /// <summary>Gives the ticket's player the name benchuserN, with a password the rows never send.</summary>
    private static async Task AddUsernameAsync(HttpClient http, string ticket, int index)
    {
        var name = "benchuser" + index.ToString(CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, Shirokage.Backend.Contracts.BackendRoutes.AddUsernamePassword)
        {
            Content = new StringContent($$"""{"username":"{{name}}","email":"{{name}}@example.com","password":"the bench's own password"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(Shirokage.Backend.Contracts.BackendRoutes.SessionTicketHeader, ticket);
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }

    private static void Print(string name, int connections, WrkResult result, double? ofBare) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-28} {connections,5} {result.PerSecond,9:F0} {result.P50,10:F3} {result.P90,8:F3} {result.P99,8:F3}   {(ofBare is { } share ? share.ToString("F2", CultureInfo.InvariantCulture) : "")}{(result.Errors > 0 ? $"  ({result.Errors} non-2xx or errors)" : "")}"));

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

    /// <summary>The threads of wrk at 16 connections.</summary>
    private const int WrkThreads = 4;

    private sealed record WrkResult(long Requests, double PerSecond, double P50, double P90, double P99, long Errors);

    private static async Task<WrkResult> WrkAsync(Uri address, string script, int connections, int seconds)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            "-t", Math.Min(connections, WrkThreads).ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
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
