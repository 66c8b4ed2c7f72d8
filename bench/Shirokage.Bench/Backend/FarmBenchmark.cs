using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Shirokage.Backend.Contracts;

namespace Shirokage.Bench.Backend;

/// <summary>
/// Farming souls without playing, against the service in its own process with the repo's title file
/// and the real limit of calls per session: each farmer starts a run, waits a set time, and claims
/// the most kills, combo and time outside cover that the title's rules could explain for the time it
/// waited (3 kills a second, and a grace of a tenth of the run, at most 3 s), clean. One
/// session, then nine sessions of one account round-robin, for each wait. It reports the souls the
/// account was paid, the rate per hour they imply, and the most one player earns in an hour by
/// playing at the rules' limits (what the title's hourly cap may not exceed).
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-farm [--seconds S]
/// </summary>
internal static class FarmBenchmark
{
    private const double KillsPerSecond = 3;
    private const double GraceSeconds = 3;
    private const long HonestPerHour = 113_940;

    public static async Task<int> RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, "--seconds");
        var seconds = at >= 0 ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 30;
        var folder = Directory.CreateTempSubdirectory("shirokage-farm-").FullName;
        try
        {
            var database = Path.Combine(folder, "backend.db");
            using var service = await ServiceProcess.StartAsync(database, "--Backend:Limits:CallsPerWindow=300");
            using var http = new HttpClient { BaseAddress = service.Address };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:F0} s per farm; 300 calls a minute per session; the most one player earns in an hour at the rules' limits: {HonestPerHour}"));
            var farm = 0;
            foreach (var wait in new[] { 0.0, 1.0, 3.0 })
            {
                foreach (var sessions in new[] { 1, 9 })
                {
                    var device = "farm-" + (++farm).ToString(CultureInfo.InvariantCulture);
                    var tickets = new List<string>();
                    for (var i = 0; i < sessions; i++)
                    {
                        tickets.Add(await LoginAsync(http, device));
                    }
                    var before = await SoulsAsync(http, tickets[0]);
                    var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                    var outcomes = await Task.WhenAll(tickets.Select(ticket => FarmAsync(http, ticket, wait, end)));
                    // A session of its own reads the balance: the farming ones have spent their calls.
                    var gained = await SoulsAsync(http, await LoginAsync(http, device)) - before;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"wait {wait:F0} s, {sessions} session(s): {outcomes.Sum(o => o.Runs)} runs, {outcomes.Sum(o => o.Refused)} refused, {gained} souls paid = {gained * 3600 / seconds:F0} an hour at this rate"));
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(int Runs, int Refused)> FarmAsync(HttpClient http, string ticket, double wait, long end)
    {
        var runs = 0;
        var refused = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            var (status, text) = await CallAsync(http, BackendRoutes.StartRun, "{}", ticket);
            if (status == 429)
            {
                await Task.Delay(1000);
                continue;
            }
            var started = Stopwatch.GetTimestamp();
            var runId = JsonSerializer.Deserialize(text, BackendJsonContext.Default.StartRunAnswer)!.RunId;
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(wait));
            }
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var explained = elapsed + Math.Min(GraceSeconds, elapsed * 0.1);
            var kills = (int)Math.Floor(KillsPerSecond * explained);
            var arguments = string.Create(CultureInfo.InvariantCulture,
                $$"""{"RunId":"{{runId}}","EnemiesKilled":{{kills}},"HighestCombo":{{kills}},"TimeOutside":{{Math.Floor(explained * 10) / 10}},"Clean":true,"WeaponUsed":"Waki"}""");
            var (endStatus, _) = await CallAsync(http, BackendRoutes.RunServerFunction, $$"""{"functionName":"CalculateEndGame","functionParameter":{{arguments}}}""", ticket);
            runs++;
            if (endStatus != 200)
            {
                refused++;
                if (endStatus == 429)
                {
                    await Task.Delay(1000);
                }
            }
        }
        return (runs, refused);
    }

    private static async Task<string> LoginAsync(HttpClient http, string device)
    {
        var (status, text) = await CallAsync(http, BackendRoutes.LoginWithDevice, $$"""{"titleId":"SHIROKAGE","deviceId":"{{device}}","createAccount":true}""", null);
        if (status != 200)
        {
            throw new InvalidOperationException($"login answered {status}: {text}");
        }
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.LoginAnswer)!.SessionTicket;
    }

    private static async Task<long> SoulsAsync(HttpClient http, string ticket)
    {
        var (_, text) = await CallAsync(http, BackendRoutes.ReadInventory, "{}", ticket);
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.InventoryAnswer)!.VirtualCurrency[VirtualCurrencies.Souls];
    }

    private static async Task<(int Status, string Text)> CallAsync(HttpClient http, string route, string body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null)
        {
            message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, ticket);
        }
        using var response = await http.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
