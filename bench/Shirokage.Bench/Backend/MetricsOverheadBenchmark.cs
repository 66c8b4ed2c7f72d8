using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Shirokage.Backend.Contracts;

namespace Shirokage.Bench.Backend;

/// <summary>
/// What the metrics cost the players: device logins and board windows on the embedded SQLite
/// service, with the admin listener's metrics on (and scraped every second, as a monitoring system
/// does) against off (Backend:Metrics=false), side by side. The rounds alternate off, on, off, on,
/// so that a drift of the machine falls on both; the service runs on processors of its own.
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-metrics [--players N] [--seconds S] [--warmup S] [--clients N] [--rounds N] [--instance-cores N]
/// </summary>
internal static class MetricsOverheadBenchmark
{
    private const string AdminKey = "metrics-overhead-bench-admin-key";

    public static async Task<int> RunAsync(string[] args)
    {
        var players = BackendLoadBenchmark.Option(args, "--players", 200_000);
        var duration = TimeSpan.FromSeconds(BackendLoadBenchmark.Option(args, "--seconds", 5));
        var warmUp = TimeSpan.FromSeconds(BackendLoadBenchmark.Option(args, "--warmup", 2));
        var clients = BackendLoadBenchmark.Option(args, "--clients", 32);
        var rounds = BackendLoadBenchmark.Option(args, "--rounds", 5);
        var cores = BackendLoadBenchmark.Option(args, "--instance-cores", 4);
        var scrapeMs = BackendLoadBenchmark.Option(args, "--scrape-ms", 1000);
        var processors = string.Create(CultureInfo.InvariantCulture, $"0-{cores - 1}");
        Console.WriteLine($"{Environment.ProcessorCount} cores (the service on {cores}), {players:N0} players, {clients} clients, {duration.TotalSeconds} s per row after {warmUp.TotalSeconds} s of warm-up, {rounds} rounds");
        Console.WriteLine(LoadRun.Header);
        var folder = Directory.CreateTempSubdirectory("shirokage-bench-metrics-").FullName;
        try
        {
            var database = Path.Combine(folder, "backend.db");
            (await ServiceProcess.StartAsync(database)).Dispose();
            BenchDatabase.AddPlayers(database, players, seed: 11);
            var results = new Dictionary<string, List<LoadRun.Result>>(StringComparer.Ordinal);
            for (var round = 0; round < rounds; round++)
            {
                foreach (var metrics in (bool[])[false, true])
                {
                    foreach (var result in await MeasureAsync(metrics, processors, database, players, clients, warmUp, duration, scrapeMs))
                    {
                        Console.WriteLine(result);
                        (results.TryGetValue(result.Scenario, out var list) ? list : results[result.Scenario] = []).Add(result);
                    }
                }
            }
            Console.WriteLine();
            // Medians of the rounds: a round that met a burst of other work on the machine moves them least.
            Console.WriteLine("| scenario (median of rounds)        |   req/s    | p99 ms   | cpu us/req |");
            Console.WriteLine("|------------------------------------|------------|----------|------------|");
            foreach (var (scenario, list) in results.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {scenario,-34} | {Median(list, r => r.PerSecond),10:F0} | {Median(list, r => r.P99),8:F3} | {Median(list, r => r.ServiceMicroseconds),10:F0} |"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<List<LoadRun.Result>> MeasureAsync(bool metrics, string processors, string database, int players, int clients, TimeSpan warmUp, TimeSpan duration, int scrapeMs)
    {
        var adminPort = FreePort();
        var environment = new Dictionary<string, string> { ["Backend:Admin:Key"] = AdminKey };
        using var service = await ServiceProcess.StartOnAsync(
            processors, database, environment,
            "--Backend:Limits:SessionsPerAccount=100000",
            "--Backend:Metrics=" + (metrics ? "true" : "false"),
            string.Create(CultureInfo.InvariantCulture, $"--Backend:Admin:Urls=http://127.0.0.1:{adminPort}"));
        using var admin = new HttpClient { BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{adminPort}")) };
        admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminKey);
        await WaitForAsync(admin);
        using var stopScraping = new CancellationTokenSource();
        var scraping = metrics && scrapeMs > 0 ? ScrapeAsync(admin, TimeSpan.FromMilliseconds(scrapeMs), stopScraping.Token) : Task.CompletedTask;
        using var setup = new HttpClient { BaseAddress = service.Address };
        var random = new Random(3);
        var tickets = new string[1024];
        for (var i = 0; i < tickets.Length; i++)
        {
            tickets[i] = await BackendLoadBenchmark.LoginAsync(setup, BenchDatabase.DeviceOf(random.Next(1, players + 1)));
        }
        var board = Encoding.UTF8.GetBytes("""{"statisticName":"CleanScore","maxResultsCount":6}""");
        var mode = metrics ? "metrics on" : "metrics off";
        var scenarios = new (string Name, Func<HttpClient, int, Random, Task> Request)[]
        {
            ("device login", (http, _, r) => BackendLoadBenchmark.PostAsync(
                http, BackendRoutes.LoginWithDevice, BackendLoadBenchmark.LoginBody(BenchDatabase.DeviceOf(r.Next(1, players + 1))), null)),
            ("board window", (http, _, r) => BackendLoadBenchmark.PostAsync(http, BackendRoutes.LeaderboardAroundPlayer, board, tickets[r.Next(tickets.Length)])),
        };
        var results = new List<LoadRun.Result>();
        foreach (var (name, request) in scenarios)
        {
            results.Add(await LoadRun.RunAsync(name + ", " + mode, service.Address, clients, warmUp, duration, request, () => service.ProcessorTime));
        }
        await stopScraping.CancelAsync();
        await scraping;
        return results;
    }

    private static double Median(List<LoadRun.Result> results, Func<LoadRun.Result, double> figure)
    {
        var sorted = results.Select(figure).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>A scrape every period (a second unless --scrape-ms says otherwise; 0 scrapes never), as a monitoring system makes them.</summary>
    private static async Task ScrapeAsync(HttpClient admin, TimeSpan period, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                using var response = await admin.GetAsync("/metrics", stop);
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync(stop);
            }
        }
        catch (OperationCanceledException)
        {
            // The rounds are over.
        }
    }

    private static async Task WaitForAsync(HttpClient admin)
    {
        for (var tries = 0; ; tries++)
        {
            try
            {
                using var live = await admin.GetAsync("/health/live");
                if (live.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (HttpRequestException) when (tries < 100)
            {
            }
            await Task.Delay(100);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
