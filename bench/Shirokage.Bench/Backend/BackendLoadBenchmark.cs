using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shirokage.Backend.Contracts;

namespace Shirokage.Bench.Backend;

/// <summary>
/// The service on loopback with a million players: device login, read inventory and the board
/// around a player, each with 1 and 16 clients, as requests per second and latency percentiles.
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend [--players N] [--seconds S] [--warmup S] [--only TEXT]
/// </summary>
internal static class BackendLoadBenchmark
{
    private const string TitleId = "SHIROKAGE";
    private const int TicketPool = 4096;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = Option(args, "--players", 1_000_000);
        var seconds = Option(args, "--seconds", 5);
        var warmUp = TimeSpan.FromSeconds(Option(args, "--warmup", 3));
        var only = Array.IndexOf(args, "--only") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : "";
        var duration = TimeSpan.FromSeconds(seconds);
        var folder = Directory.CreateTempSubdirectory("shirokage-bench-").FullName;
        var database = Path.Combine(folder, "backend.db");
        try
        {
            // A first start creates the schema; then the players go in straight through SQLite.
            (await ServiceProcess.StartAsync(database)).Dispose();
            var seeding = Stopwatch.StartNew();
            BenchDatabase.AddPlayers(database, players, seed: 11);
            Console.WriteLine($"seeded {players:N0} players in {seeding.Elapsed.TotalSeconds:F1} s");
            var (top, middle, last) = BoardPlayers(database, players);

            var starting = Stopwatch.StartNew();
            // The scenarios hold tickets of players whom the login scenarios log in again meanwhile.
            using var service = await ServiceProcess.StartAsync(database, "--Backend:Limits:SessionsPerAccount=100000");
            using (var probe = new HttpClient { BaseAddress = service.Address })
            {
                await LoginAsync(probe, BenchDatabase.DeviceOf(1));
            }
            Console.WriteLine($"service started with {players:N0} players and answered its first login in {starting.Elapsed.TotalSeconds:F2} s");

            using var setup = new HttpClient { BaseAddress = service.Address };
            var random = new Random(3);
            var tickets = new string[TicketPool];
            for (var i = 0; i < tickets.Length; i++)
            {
                tickets[i] = await LoginAsync(setup, BenchDatabase.DeviceOf(random.Next(1, players + 1)));
            }
            var topTicket = await LoginAsync(setup, BenchDatabase.DeviceOf(top));
            var middleTicket = await LoginAsync(setup, BenchDatabase.DeviceOf(middle));
            var lastTicket = await LoginAsync(setup, BenchDatabase.DeviceOf(last));

            var inventory = Encoding.UTF8.GetBytes("{}");
            var board = Encoding.UTF8.GetBytes("""{"statisticName":"CleanScore","maxResultsCount":6}""");
            var scenarios = new (string Name, Func<HttpClient, int, Random, Task> Request)[]
            {
                ("device login, existing player", (http, _, r) => PostAsync(http, BackendRoutes.LoginWithDevice, LoginBody(BenchDatabase.DeviceOf(r.Next(1, players + 1))), null)),
                ("read inventory", (http, _, r) => PostAsync(http, BackendRoutes.ReadInventory, inventory, tickets[r.Next(tickets.Length)])),
                ("board around player, random rank", (http, _, r) => PostAsync(http, BackendRoutes.LeaderboardAroundPlayer, board, tickets[r.Next(tickets.Length)])),
                ("board around player, first", (http, _, _) => PostAsync(http, BackendRoutes.LeaderboardAroundPlayer, board, topTicket)),
                ("board around player, middle", (http, _, _) => PostAsync(http, BackendRoutes.LeaderboardAroundPlayer, board, middleTicket)),
                ("board around player, last", (http, _, _) => PostAsync(http, BackendRoutes.LeaderboardAroundPlayer, board, lastTicket)),
                ("device login, new player", (http, client, r) => PostAsync(http, BackendRoutes.LoginWithDevice, LoginBody("new-" + Guid.NewGuid().ToString("N"), create: true), null)),
            };

            Console.WriteLine();
            Console.WriteLine($"{Environment.ProcessorCount} cores, {players:N0} players, {seconds} s per row after {warmUp.TotalSeconds} s of warm-up");
            Console.WriteLine(LoadRun.Header);
            foreach (var clients in new[] { 1, 16 })
            {
                foreach (var (name, request) in scenarios.Where(scenario => scenario.Name.Contains(only, StringComparison.Ordinal)))
                {
                    var result = await LoadRun.RunAsync(name, service.Address, clients, warmUp, duration, request, () => service.ProcessorTime);
                    Console.WriteLine(result);
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The players at rank 0, at the middle and at the end of the clean board, by the board's own order.</summary>
    private static (int Top, int Middle, int Last) BoardPlayers(string database, int players)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        int At(long offset)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT player_id FROM statistics WHERE name = 'CleanScore' ORDER BY value DESC, reached_seq ASC LIMIT 1 OFFSET @offset";
            command.Parameters.AddWithValue("@offset", offset);
            return (int)(long)command.ExecuteScalar()!;
        }
        return (At(0), At(players / 2), At(players - 1));
    }

    internal static async Task<string> LoginAsync(HttpClient http, string deviceId)
    {
        using var response = await http.PostAsync(BackendRoutes.LoginWithDevice, Json(LoginBody(deviceId)));
        response.EnsureSuccessStatusCode();
        var answer = JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), BackendJsonContext.Default.LoginAnswer)!;
        return answer.SessionTicket;
    }

    internal static byte[] LoginBody(string deviceId, bool create = false) =>
        JsonSerializer.SerializeToUtf8Bytes(new LoginWithDeviceRequest(TitleId, deviceId, "Bench Phone", "Android 14", create), BackendJsonContext.Default.LoginWithDeviceRequest);

    internal static async Task PostAsync(HttpClient http, string route, byte[] body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = Json(body) };
        if (ticket is not null)
        {
            message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, ticket);
        }
        using var response = await http.SendAsync(message);
        await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{route} answered {(int)response.StatusCode}.");
        }
    }

    internal static ByteArrayContent Json(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
