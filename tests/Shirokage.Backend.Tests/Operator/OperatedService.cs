using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Npgsql;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests.Operator;

/// <summary>
/// The service as its own process, as an operator runs it (JSON logs at Information, the admin
/// listener on), taken once through a scripted sequence of logins, runs, purchases, receipts and
/// refusals; its metrics are scraped at the end and its log kept, with every secret the sequence used.
/// On the scaled mode's stores when the suite runs in that mode.
/// </summary>
public sealed partial class OperatedService : IAsyncLifetime
{
    public const string AdminKey = "operated-service-admin-key-5b1e0c";
    public const string Password = "correct horse battery staple";
    public const string WrongPassword = "incorrect pony battery staple";
    public const int CallsPerWindow = 25;

    /// <summary>The connection cap (the service's least).</summary>
    public const int Cap = 16;

    /// <summary>A trace the sequence sends on one call, as a caller that traces its requests does.</summary>
    public static readonly string TraceId = "4bf92f3577b34da6a3ce929d0e0e4736";

    private readonly string _folder = Directory.CreateTempSubdirectory("shirokage-operated-").FullName;
    private readonly RSA _storeKey = RSA.Create(2048);
    private string? _postgres;
    private ServiceProcess _service = null!;

    public bool Scaled => _postgres is not null;

    /// <summary>Every secret the sequence sent or the service was given: none may reach the log.</summary>
    public List<string> Secrets { get; } = [AdminKey, Password, WrongPassword];

    public IReadOnlyList<string> Log { get; private set; } = [];

    /// <summary>The scrape after the sequence: each series (name and labels) with its value.</summary>
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Labels, double Value)> Series { get; private set; } = [];

    public string MetricsText { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var settings = new List<(string, string)>
        {
            ("Backend:TitleFile", TestBackend.RepoTitleFile),
            ("Backend:PasswordHashIterations", "1000"),
            ("Backend:Store:PublicKey", Convert.ToBase64String(_storeKey.ExportSubjectPublicKeyInfo())),
            ("Backend:Store:PackageName", TestBackend.StorePackage),
            ("Backend:Admin:Key", AdminKey),
            ("Backend:Admin:Urls", "http://127.0.0.1:0"),
            ("Backend:LogFormat", "json"),
            ("Logging:LogLevel:Default", "Information"),
            ("Logging:LogLevel:Microsoft.AspNetCore", "Information"),
            ("Backend:Limits:LoginsPerWindow", "9"),
            ("Backend:Limits:AccountsPerWindow", "3"),
            ("Backend:Limits:CallsPerWindow", CallsPerWindow.ToString(CultureInfo.InvariantCulture)),
            ("Backend:Limits:MaxConnections", Cap.ToString(CultureInfo.InvariantCulture)),
            // Every connection of the sequence comes from one address.
            ("Backend:Limits:MaxConnectionShare", "1"),
            // The sequence reports its run with claimed figures and no record: the plausibility rule judges it.
            ("Backend:Verification:Enabled", "false"),
        };
        if (ScaledStores.SuiteIsScaled)
        {
            _postgres = ScaledStores.CreateDatabase();
            var redis = ScaledStores.RequireRedis();
            settings.Add(("Backend:Store", "postgres"));
            settings.Add(("Backend:Postgres:ConnectionString", _postgres));
            settings.Add(("Backend:Ranks", "redis"));
            settings.Add(("Backend:Redis:ConnectionString", redis));
            settings.Add(("Backend:Redis:KeyPrefix", "test-" + Guid.NewGuid().ToString("N") + ":"));
            if (new NpgsqlConnectionStringBuilder(_postgres).Password is { Length: > 0 } postgresPassword)
            {
                Secrets.Add(postgresPassword);
            }
            if (RedisPassword().Match(redis) is { Success: true } redisPassword)
            {
                Secrets.Add(redisPassword.Groups[1].Value);
            }
        }
        else
        {
            settings.Add(("Backend:Database", Path.Combine(_folder, "backend.db")));
        }
        _service = await ServiceProcess.StartAsync([.. settings]);
        try
        {
            await RunSequenceAsync();
            using var admin = new HttpClient { BaseAddress = _service.ListeningAddress(1) };
            admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminKey);
            // The sequence's own connection is closed first, so that the cap is reached once.
            for (var tries = 0; ; tries++)
            {
                var open = Parse(await admin.GetStringAsync("/metrics")).Where(series => series.Item1 == "shirokage_connections_open").ToList();
                if (open.Count == 1 && open[0].Item3 == 0)
                {
                    break;
                }
                Assert.True(tries < 100, "The sequence's connection stayed open: " + string.Join(", ", open.Select(series => series.Item3)));
                await Task.Delay(50);
            }
            // Connections up to the cap and one more, which waits for a place: counted once.
            var connections = Enumerable.Range(0, Cap + 1).Select(_ => new System.Net.Sockets.TcpClient()).ToList();
            try
            {
                foreach (var connection in connections)
                {
                    await connection.ConnectAsync("127.0.0.1", _service.Address.Port);
                }
                await Task.Delay(300);
                MetricsText = await admin.GetStringAsync("/metrics");
                Series = Parse(MetricsText);
            }
            finally
            {
                connections.ForEach(connection => connection.Dispose());
            }
        }
        finally
        {
            await _service.StopAsync();
            Log = _service.Output;
        }
    }

    public Task DisposeAsync()
    {
        _storeKey.Dispose();
        if (_postgres is not null)
        {
            ScaledStores.DropDatabase(_postgres);
        }
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>The sum of the series of <paramref name="name"/> whose labels include <paramref name="labels"/>.</summary>
    public double Value(string name, params (string Key, string Value)[] labels) =>
        Series.Where(series => series.Name == name && labels.All(label => series.Labels.GetValueOrDefault(label.Key) == label.Value)).Sum(series => series.Value);

    public bool Has(string name) => Series.Any(series => series.Name == name);

    /// <summary>
    /// Nine login requests from one address (the limit), three new accounts (the limit) and one more
    /// refused, a password login wrong then right, a run reported twice, one purchase, one receipt
    /// redeemed twice, and one session's calls past its limit; then a tenth login refused by the limit;
    /// at the end, connections up to the cap and one past it.
    /// </summary>
    private async Task RunSequenceAsync()
    {
        using var http = new HttpClient { BaseAddress = _service.Address };
        var client = new BackendClient(http);
        var a = await client.NewDevicePlayerAsync("device-operated-a");
        var b = await client.NewDevicePlayerAsync("device-operated-b");
        var c = await client.NewDevicePlayerAsync("device-operated-c");
        Secrets.AddRange([a.Ticket, b.Ticket, c.Ticket]);
        (await client.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", "device-operated-d", CreateAccount: true)))
            .Failed(BackendErrorCode.TooManyRequests);

        (await client.CallAsync<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(
            BackendRoutes.AddUsernamePassword, new AddUsernamePasswordRequest("aiko@example.com", Password, "aiko"), a.Ticket)).Ok();
        (await client.CallAsync<LoginWithUsernameRequest, LoginAnswer>(BackendRoutes.LoginWithUsername, new LoginWithUsernameRequest("SHIROKAGE", "aiko", WrongPassword)))
            .Failed(BackendErrorCode.InvalidUsernameOrPassword);
        Secrets.Add((await client.CallAsync<LoginWithUsernameRequest, LoginAnswer>(BackendRoutes.LoginWithUsername, new LoginWithUsernameRequest("SHIROKAGE", "aiko", Password))).Ok().SessionTicket);
        for (var i = 0; i < 3; i++)
        {
            Secrets.Add((await client.NewDevicePlayerAsync("device-operated-a")).Ticket);
        }
        (await client.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", "device-operated-a")))
            .Failed(BackendErrorCode.TooManyRequests);

        var run = (await client.CallAsync<EmptyRequest, StartRunAnswer>(BackendRoutes.StartRun, new EmptyRequest(), b.Ticket)).Ok();
        var end = new RunServerFunctionRequest("CalculateEndGame", System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(
            TestBackend.EndGameArguments(run.RunId, kills: 0, combo: 0, timeOutside: 0, clean: true)));
        (await client.CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(BackendRoutes.RunServerFunction, end, b.Ticket)).Ok();
        (await client.CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(BackendRoutes.RunServerFunction, end, b.Ticket)).Failed(BackendErrorCode.RunAlreadyReported);

        var order = (await client.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(BackendRoutes.StartPurchase, new StartPurchaseRequest([new PurchaseLine("buff.healthup", 1)]), b.Ticket)).Ok();
        (await client.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", "TitleSHIROKAGE"), b.Ticket)).Ok();
        (await client.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(order.OrderId), b.Ticket)).Ok();

        var (receipt, signature) = TestBackend.SignReceiptWith(_storeKey, "GPA.operated-1", "souls.small");
        Secrets.Add(signature);
        var validate = new ValidateStoreReceiptRequest("USD", 99, receipt, signature);
        (await client.CallAsync<ValidateStoreReceiptRequest, ValidateStoreReceiptAnswer>(BackendRoutes.ValidateStoreReceipt, validate, b.Ticket)).Ok();
        (await client.CallAsync<ValidateStoreReceiptRequest, ValidateStoreReceiptAnswer>(BackendRoutes.ValidateStoreReceipt, validate, b.Ticket)).Failed(BackendErrorCode.ReceiptAlreadyRedeemed);

        for (var i = 0; i < CallsPerWindow; i++)
        {
            (await client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), c.Ticket)).Ok();
        }
        (await client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), c.Ticket)).Failed(BackendErrorCode.TooManyRequests);

        using var traced = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.ReadInventory) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
        traced.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, b.Ticket);
        traced.Headers.TryAddWithoutValidation("traceparent", $"00-{TraceId}-00f067aa0ba902b7-01");
        using var answer = await http.SendAsync(traced);
        answer.EnsureSuccessStatusCode();
    }

    private static List<(string, IReadOnlyDictionary<string, string>, double)> Parse(string text)
    {
        var series = new List<(string, IReadOnlyDictionary<string, string>, double)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var match = SeriesLine().Match(line);
            Assert.True(match.Success, "Not a series line: " + line);
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (Match label in Label().Matches(match.Groups["labels"].Value))
            {
                labels[label.Groups[1].Value] = label.Groups[2].Value;
            }
            series.Add((match.Groups["name"].Value, labels, double.Parse(match.Groups["value"].Value, CultureInfo.InvariantCulture)));
        }
        return series;
    }

    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>.*)\})? (?<value>\S+)( \d+)?$")]
    private static partial Regex SeriesLine();

    [GeneratedRegex("""([a-zA-Z_][a-zA-Z0-9_]*)="((?:[^"\\]|\\.)*)"[,]?""")]
    private static partial Regex Label();

    [GeneratedRegex("password=([^,]+)", RegexOptions.IgnoreCase)]
    private static partial Regex RedisPassword();
}
