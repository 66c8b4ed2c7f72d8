using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Shirokage.Backend.Contracts;

namespace Shirokage.Bench.Backend;

/// <summary>
/// The scaled mode under load: PostgreSQL with Redis boards, one instance and then two behind the
/// same clients, beside the embedded SQLite service on the same players. Device logins, purchases
/// (start, pay, confirm) and the board around a player, as operations per second and latency.
/// Needs a PostgreSQL admin connection string and a Redis address in SHIROKAGE_BENCH_POSTGRES and
/// SHIROKAGE_BENCH_REDIS (source .ci/services; start_services exports SHIROKAGE_TEST_* which serve too).
/// With --instance-cores N each instance runs on N processors of its own (the first on 0 to N-1, the
/// second on the next N), as if on machines of that size, so that the two-to-one ratio shows what a
/// second machine adds rather than two processes sharing one; PostgreSQL, Redis and the clients run
/// on every processor either way. With --split, PostgreSQL, Redis, each instance and the clients get
/// processors of their own instead (see <see cref="ProcessorSplit"/>); --split-as 6,1,3,2 gives them
/// those counts (PostgreSQL, Redis, each instance, the clients).
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-scaled [--players N] [--seconds S] [--warmup S] [--clients N] [--instance-cores N | --split | --split-as P,R,I,C] [--rounds N] [--no-sqlite]
/// </summary>
internal static class ScaledLoadBenchmark
{
    private const int TicketPool = 2048;
    private const long Souls = 1_000_000_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = BackendLoadBenchmark.Option(args, "--players", 1_000_000);
        var duration = TimeSpan.FromSeconds(BackendLoadBenchmark.Option(args, "--seconds", 5));
        var warmUp = TimeSpan.FromSeconds(BackendLoadBenchmark.Option(args, "--warmup", 2));
        var clients = BackendLoadBenchmark.Option(args, "--clients", 32);
        var instanceCores = BackendLoadBenchmark.Option(args, "--instance-cores", 0);
        var rounds = BackendLoadBenchmark.Option(args, "--rounds", 1);
        var splitAs = Array.IndexOf(args, "--split-as") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var split = splitAs is not null
            ? ProcessorSplit.Of(splitAs, Environment.ProcessorCount)
            : args.Contains("--split") ? ProcessorSplit.For(Environment.ProcessorCount) : null;
        string? CoresOf(int instance) => split is not null
            ? (instance == 0 ? split.FirstInstance : split.SecondInstance)
            : instanceCores == 0
                ? null
                : string.Create(CultureInfo.InvariantCulture, $"{instance * instanceCores}-{((instance + 1) * instanceCores) - 1}");
        var admin = Setting("SHIROKAGE_BENCH_POSTGRES", "SHIROKAGE_TEST_POSTGRES");
        var redis = Setting("SHIROKAGE_BENCH_REDIS", "SHIROKAGE_TEST_REDIS");
        if (admin is null || redis is null)
        {
            Console.Error.WriteLine("Set SHIROKAGE_BENCH_POSTGRES (an admin connection string) and SHIROKAGE_BENCH_REDIS (host:port[,password=...]).");
            return 2;
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, {players:N0} players, {clients} clients, {duration.TotalSeconds} s per row after {warmUp.TotalSeconds} s of warm-up"
            + (instanceCores == 0 ? "" : $", each instance on {instanceCores} cores of its own"));
        if (split is not null)
        {
            await split.ApplyAsync(admin, redis);
            Console.WriteLine(split.Describe());
        }
        var (postmaster, redisProcess) = await ProcessorLoad.ServerProcessesAsync(admin, redis);
        // What each part keeps busy of the processors it was given, after each row.
        ProcessorLoad LoadOf(ServiceProcess[] instances, bool servers = true)
        {
            var load = new ProcessorLoad();
            for (var i = 0; i < instances.Length; i++)
            {
                var instance = instances[i];
                load.Add($"instance {i + 1}", CoresOf(i), () => instance.ProcessorTime, () => ProcessorLoad.WaitTime(instance.Id));
            }
            if (servers)
            {
                load.Add("PostgreSQL", split?.Postgres, () => ProcessorLoad.TreeTime(postmaster), () => ProcessorLoad.WaitTime(postmaster, children: true));
                load.Add("Redis", split?.Redis, () => ProcessorLoad.TreeTime(redisProcess), () => ProcessorLoad.WaitTime(redisProcess));
            }
            return load.Add("clients", split?.Clients, () => Process.GetCurrentProcess().TotalProcessorTime, () => ProcessorLoad.WaitTime(Environment.ProcessId));
        }
        Console.WriteLine(LoadRun.Header);

        var folder = Directory.CreateTempSubdirectory("shirokage-bench-scaled-").FullName;
        var database = "shirokage_bench_" + Guid.NewGuid().ToString("N");
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        Execute(admin, "CREATE DATABASE " + database);
        try
        {
            // The embedded service on the same players, for the figures beside.
            var sqlite = Path.Combine(folder, "backend.db");
            (await ServiceProcess.StartAsync(sqlite)).Dispose();
            BenchDatabase.AddPlayers(sqlite, players, seed: 11);
            using (var connection = new SqliteConnection($"Data Source={sqlite};Pooling=False"))
            {
                connection.Open();
                using var rich = connection.CreateCommand();
                rich.CommandText = "UPDATE balances SET amount = " + Souls.ToString(CultureInfo.InvariantCulture);
                rich.ExecuteNonQuery();
            }
            if (!args.Contains("--no-sqlite"))
            {
                using var embedded = await ServiceProcess.StartOnAsync(CoresOf(0), sqlite, new Dictionary<string, string>(), "--Backend:Limits:SessionsPerAccount=100000");
                await MeasureAsync("sqlite, 1 instance", [embedded], LoadOf([embedded], servers: false), players, clients, warmUp, duration);
                await MeasureAsync("sqlite, 1 instance", [embedded], LoadOf([embedded], servers: false), players, 1, warmUp, duration, boardsOnly: true);
            }

            var ticketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            var environment = new Dictionary<string, string>
            {
                ["Backend:Store"] = "postgres",
                ["Backend:Postgres:ConnectionString"] = connectionString,
                ["Backend:Ranks"] = "redis",
                ["Backend:Redis:ConnectionString"] = redis,
                ["Backend:Redis:KeyPrefix"] = database + ":",
                // Shared, so that either instance answers a device's session again, whichever opened it.
                ["Backend:Sessions:TicketKey"] = Convert.ToBase64String(ticketKey),
            };
            (await ServiceProcess.StartAsync(sqlite, environment)).Dispose();
            var seeding = Stopwatch.StartNew();
            SeedPostgres(connectionString, players, ticketKey);
            Console.WriteLine($"seeded {players:N0} players into PostgreSQL in {seeding.Elapsed.TotalSeconds:F1} s");
            var starting = Stopwatch.StartNew();
            using var first = await ServiceProcess.StartOnAsync(CoresOf(0), sqlite, environment, "--Backend:Limits:SessionsPerAccount=100000");
            Console.WriteLine($"first instance started (boards loaded into Redis) in {starting.Elapsed.TotalSeconds:F1} s");
            // The window's latency alone first, on a database with nothing else to do, then again
            // after the write phases, while the database still cleans up after them (vacuum, checkpoints).
            await MeasureAsync("postgres+redis, 1 instance, quiet", [first], LoadOf([first]), players, 1, warmUp, duration, boardsOnly: true);
            using var second = await ServiceProcess.StartOnAsync(CoresOf(1), sqlite, environment, "--Backend:Limits:SessionsPerAccount=100000");
            // One instance and two in turn, round after round, so that the load of the rest of the
            // machine, which drifts, weighs on both alike.
            var one = new List<LoadRun.Result>();
            var two = new List<LoadRun.Result>();
            for (var round = 1; round <= rounds; round++)
            {
                if (rounds > 1)
                {
                    Console.WriteLine($"round {round} of {rounds}");
                }
                var before = Transactions(connectionString);
                one.AddRange(await MeasureAsync("postgres+redis, 1 instance", [first], LoadOf([first]), players, clients, warmUp, duration));
                Console.WriteLine(Transactions(connectionString).Since(before));
                await MeasureAsync("postgres+redis, 1 instance, after writes", [first], LoadOf([first]), players, 1, warmUp, duration, boardsOnly: true);
                before = Transactions(connectionString);
                two.AddRange(await MeasureAsync("postgres+redis, 2 instances", [first, second], LoadOf([first, second]), players, clients, warmUp, duration));
                Console.WriteLine(Transactions(connectionString).Since(before));
                await MeasureAsync("postgres+redis, 2 instances, after writes", [first, second], LoadOf([first, second]), players, 1, warmUp, duration, boardsOnly: true);
            }
            Console.WriteLine($"two instances against one (medians of {rounds} round{(rounds == 1 ? "" : "s")}, requests a second):");
            foreach (var scenario in one.Select(result => Scenario(result)).Distinct())
            {
                var single = Median(one.Where(result => Scenario(result) == scenario));
                var both = Median(two.Where(result => Scenario(result) == scenario));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {scenario,-34} {single,10:F0} {both,10:F0}   x{both / single:F2}"));
            }
            return 0;
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            Execute(admin, "DROP DATABASE IF EXISTS " + database + " WITH (FORCE)");
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Scenario(LoadRun.Result result) => result.Scenario[(result.Scenario.IndexOf(": ", StringComparison.Ordinal) + 2)..];

    private static double Median(IEnumerable<LoadRun.Result> results)
    {
        var rates = results.Select(result => result.PerSecond).Order().ToArray();
        return rates.Length % 2 == 1 ? rates[rates.Length / 2] : (rates[(rates.Length / 2) - 1] + rates[rates.Length / 2]) / 2;
    }

    private static async Task<List<LoadRun.Result>> MeasureAsync(string mode, ServiceProcess[] instances, ProcessorLoad load, int players, int clients, TimeSpan warmUp, TimeSpan duration, bool boardsOnly = false)
    {
        var results = new List<LoadRun.Result>();
        var addresses = instances.Select(instance => instance.Address).ToArray();
        using var setup = new HttpClient { BaseAddress = addresses[0] };
        var random = new Random(3);
        var tickets = new string[TicketPool];
        for (var i = 0; i < tickets.Length; i++)
        {
            tickets[i] = await BackendLoadBenchmark.LoginAsync(setup, BenchDatabase.DeviceOf(random.Next(1, players + 1)));
        }
        var board = Encoding.UTF8.GetBytes("""{"statisticName":"CleanScore","maxResultsCount":6}""");
        var scenarios = new (string Name, Func<HttpClient, int, Random, Task> Request)[]
        {
            ("device login, existing player", (http, _, r) => BackendLoadBenchmark.PostAsync(
                http, BackendRoutes.LoginWithDevice, BackendLoadBenchmark.LoginBody(BenchDatabase.DeviceOf(r.Next(1, players + 1))), null)),
            ("purchase (start, pay, confirm)", (http, _, r) => PurchaseAsync(http, tickets[r.Next(tickets.Length)])),
            ("board around player, random rank", (http, _, r) => BackendLoadBenchmark.PostAsync(http, BackendRoutes.LeaderboardAroundPlayer, board, tickets[r.Next(tickets.Length)])),
        };
        foreach (var (name, request) in scenarios.Where(scenario => !boardsOnly || scenario.Name.StartsWith("board", StringComparison.Ordinal)))
        {
            var result = await LoadRun.RunAsync(
                mode + ": " + name, addresses, clients, warmUp, duration, request,
                () => instances.Aggregate(TimeSpan.Zero, (sum, instance) => sum + instance.ProcessorTime),
                load);
            Console.WriteLine(result);
            Console.WriteLine(load);
            results.Add(result);
        }
        return results;
    }

    private static async Task PurchaseAsync(HttpClient http, string ticket)
    {
        var started = await PostForAsync(
            http, BackendRoutes.StartPurchase, JsonSerializer.SerializeToUtf8Bytes(
                new StartPurchaseRequest([new PurchaseLine("buff.healthup", 1)]), BackendJsonContext.Default.StartPurchaseRequest), ticket);
        var orderId = JsonSerializer.Deserialize(started, BackendJsonContext.Default.StartPurchaseAnswer)!.OrderId;
        await BackendLoadBenchmark.PostAsync(http, BackendRoutes.PayForPurchase, JsonSerializer.SerializeToUtf8Bytes(
            new PayForPurchaseRequest(orderId, "SL", "TitleSHIROKAGE"), BackendJsonContext.Default.PayForPurchaseRequest), ticket);
        await BackendLoadBenchmark.PostAsync(http, BackendRoutes.ConfirmPurchase, JsonSerializer.SerializeToUtf8Bytes(
            new ConfirmPurchaseRequest(orderId), BackendJsonContext.Default.ConfirmPurchaseRequest), ticket);
    }

    private static async Task<byte[]> PostForAsync(HttpClient http, string route, byte[] body, string ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = BackendLoadBenchmark.Json(body) };
        message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, ticket);
        using var response = await http.SendAsync(message);
        var answer = await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode ? answer : throw new InvalidOperationException($"{route} answered {(int)response.StatusCode}.");
    }

    /// <summary>The same players as the SQLite seeding (same seed, same order of reaching), written with binary COPY.</summary>
    private static void SeedPostgres(string connectionString, int players, byte[] ticketKey)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        var random = new Random(11);
        var values = new (int Clean, int Score)[players + 1];
        for (var id = 1; id <= players; id++)
        {
            values[id] = (random.Next(0, 3000), random.Next(0, 5000));
        }
        using (var writer = connection.BeginBinaryImport("COPY players (id, created_at, display_name) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= players; id++)
            {
                writer.StartRow();
                writer.Write((long)id, NpgsqlDbType.Bigint);
                writer.Write(0L, NpgsqlDbType.Bigint);
                if (id % 3 == 0)
                {
                    writer.WriteNull();
                }
                else
                {
                    writer.Write("Ronin " + id.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                }
            }
            writer.Complete();
        }
        using (var writer = connection.BeginBinaryImport("COPY device_links (device_id, player_id, linked_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= players; id++)
            {
                writer.WriteRow(BenchDatabase.DeviceOf(id), (long)id, 0L);
            }
            writer.Complete();
        }
        using (var writer = connection.BeginBinaryImport("COPY balances (player_id, currency, amount) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= players; id++)
            {
                writer.WriteRow((long)id, "SL", Souls);
            }
            writer.Complete();
        }
        using (var writer = connection.BeginBinaryImport("COPY statistics (name, player_id, value, reached_seq) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= players; id++)
            {
                writer.WriteRow("CleanScore", (long)id, values[id].Clean, (2L * id) - 1);
                writer.WriteRow("Score", (long)id, values[id].Score, 2L * id);
            }
            writer.Complete();
        }
        // Every device logged in once, as after a million logins: a session each, made as the service
        // makes them (HMAC of the shared key and a nonce, kept as its hash), so the measured logins are repeat logins.
        using (var writer = connection.BeginBinaryImport("COPY sessions (player_id, device_id, nonce, secret_hash, expires_at) FROM STDIN (FORMAT BINARY)"))
        {
            var expiresAt = DateTimeOffset.UtcNow.AddHours(24).ToUnixTimeMilliseconds();
            for (var id = 1; id <= players; id++)
            {
                var nonce = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
                var secret = System.Security.Cryptography.HMACSHA256.HashData(ticketKey, nonce);
                writer.WriteRow((long)id, BenchDatabase.DeviceOf(id), nonce, System.Security.Cryptography.SHA256.HashData(secret), expiresAt);
            }
            writer.Complete();
        }
        using var catchUp = new NpgsqlCommand(
            "SELECT setval(pg_get_serial_sequence('players', 'id'), @n); SELECT setval('statistic_seq', @n * 2); ANALYZE", connection);
        catchUp.Parameters.AddWithValue("n", (long)players);
        catchUp.ExecuteNonQuery();
    }

    /// <summary>The database's committed and rolled-back transactions so far: a unit that lost to a concurrent one (and ran again) rolled back once.</summary>
    private static TransactionCount Transactions(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT pg_stat_clear_snapshot(); SELECT xact_commit, xact_rollback FROM pg_stat_database WHERE datname = current_database()", connection);
        using var reader = command.ExecuteReader();
        reader.NextResult();
        reader.Read();
        return new TransactionCount(reader.GetInt64(0), reader.GetInt64(1));
    }

    private readonly record struct TransactionCount(long Committed, long RolledBack)
    {
        public string Since(TransactionCount before) => string.Create(CultureInfo.InvariantCulture,
            $"  database transactions in these rows: {Committed - before.Committed:N0} committed, {RolledBack - before.RolledBack:N0} rolled back (lost to concurrent writes, or read-only)");
    }

    private static string? Setting(params string[] names) =>
        names.Select(Environment.GetEnvironmentVariable).FirstOrDefault(value => !string.IsNullOrEmpty(value));

    private static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
