using System.Net.Http.Json;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Tests.EndToEnd;

namespace Shirokage.Game.Tests.Leaderboard;

/// <summary>
/// Players made on the real service over its own HTTP contract, each with a display name and one clean
/// run's kill count, as other players' games would leave them.
/// </summary>
public static class SeededBoard
{
    public static async Task<List<(string PlayerId, string Name, int Kills)>> SeedAsync(EmbeddedService service, int players, Func<int, int> killsOf)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        var seeded = new List<(string, string, int)>();
        for (var i = 1; i <= players; i++)
        {
            var login = await CallAsync<LoginWithDeviceRequest, LoginAnswer>(http, BackendRoutes.LoginWithDevice,
                new LoginWithDeviceRequest(BackendTitle.DefaultId, $"seeded-device-{i:D2}", "Seeder", "Linux", CreateAccount: true), null);
            var name = $"Seeker {i:D2}";
            await CallAsync<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(http, BackendRoutes.UpdateDisplayName, new UpdateDisplayNameRequest(name), login.SessionTicket);
            await EndCleanRunAsync(http, service.Clock, login.SessionTicket, killsOf(i));
            seeded.Add((login.PlayerId, name, killsOf(i)));
        }
        return seeded;
    }

    /// <summary>
    /// A clean run of the player whose session ticket is given, started on the service and ended with the
    /// kill count once the service's clock has moved on far enough to find it plausible.
    /// </summary>
    public static async Task EndCleanRunAsync(EmbeddedService service, string ticket, int kills)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        await EndCleanRunAsync(http, service.Clock, ticket, kills);
    }

    /// <summary>The end of a clean run, as the game-over screen reports it.</summary>
    public static Dictionary<string, object> CleanRun(string runId, int kills) => new()
    {
        [ServerFunctionNames.RunIdArgument] = runId,
        ["EnemiesKilled"] = kills,
        ["HighestCombo"] = 1,
        ["TimeOutside"] = 10,
        ["Clean"] = true,
        ["WeaponUsed"] = "Waki",
    };

    private static async Task EndCleanRunAsync(HttpClient http, MovableClock clock, string ticket, int kills)
    {
        var run = await CallAsync<EmptyRequest, StartRunAnswer>(http, BackendRoutes.StartRun, new EmptyRequest(), ticket);
        clock.Advance(TimeSpan.FromSeconds(Math.Max(kills, 10)));
        await CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(http, BackendRoutes.RunServerFunction,
            new RunServerFunctionRequest(ServerFunctionNames.CalculateEndGame, JsonSerializer.SerializeToElement(CleanRun(run.RunId, kills))), ticket);
    }

    private static async Task<TAnswer> CallAsync<TRequest, TAnswer>(HttpClient http, string route, TRequest request, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = JsonContent.Create(request, BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))!),
        };
        if (ticket is not null)
        {
            message.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        }
        using var response = await http.SendAsync(message);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{route} answered {(int)response.StatusCode}: {body}");
        return (TAnswer)JsonSerializer.Deserialize(body, BackendJsonContext.Default.GetTypeInfo(typeof(TAnswer))!)!;
    }
}
