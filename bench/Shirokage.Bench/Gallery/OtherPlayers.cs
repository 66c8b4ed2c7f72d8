using System.Net.Http.Json;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;

namespace Shirokage.Bench.Gallery;

/// <summary>Players of other devices on the gallery's service, each with a name and one short clean run, so the board has rows.</summary>
internal static class OtherPlayers
{
    private static readonly string[] Names = ["Kurogane", "Hotaru", "Yamabiko", "Tsubame", "Kagerou"];

    public static async Task SeedAsync(Uri service)
    {
        using var http = new HttpClient { BaseAddress = service };
        var runs = new List<(LoginAnswer Login, StartRunAnswer Run, int Kills)>();
        for (var i = 0; i < Names.Length; i++)
        {
            var login = await CallAsync<LoginWithDeviceRequest, LoginAnswer>(http, BackendRoutes.LoginWithDevice,
                new LoginWithDeviceRequest(BackendTitle.DefaultId, $"gallery-device-{i:D2}", "Gallery", "Linux", CreateAccount: true), null).ConfigureAwait(false);
            await CallAsync<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(http, BackendRoutes.UpdateDisplayName, new UpdateDisplayNameRequest(Names[i]), login.SessionTicket).ConfigureAwait(false);
            var run = await CallAsync<EmptyRequest, StartRunAnswer>(http, BackendRoutes.StartRun, new EmptyRequest(), login.SessionTicket).ConfigureAwait(false);
            runs.Add((login, run, 7 - i));
        }
        // The service believes at most 3 kills a second of a run's time on its clock: the runs last that long.
        await Task.Delay(TimeSpan.FromSeconds(2.5)).ConfigureAwait(false);
        foreach (var (login, run, kills) in runs)
        {
            var result = new Dictionary<string, object>
            {
                [ServerFunctionNames.RunIdArgument] = run.RunId,
                ["EnemiesKilled"] = kills,
                ["HighestCombo"] = 2,
                ["TimeOutside"] = 0,
                ["Clean"] = true,
                ["WeaponUsed"] = "Waki",
            };
            await CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(http, BackendRoutes.RunServerFunction,
                new RunServerFunctionRequest(ServerFunctionNames.CalculateEndGame, JsonSerializer.SerializeToElement(result)), login.SessionTicket).ConfigureAwait(false);
        }
    }

    private static async Task<TAnswer> CallAsync<TRequest, TAnswer>(HttpClient http, string route, TRequest request, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(route, UriKind.Relative))
        {
            Content = JsonContent.Create(request, BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))!),
        };
        if (ticket is not null)
        {
            message.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        }
        using var response = await http.SendAsync(message).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{route} answered {(int)response.StatusCode}: {body}");
        }
        return (TAnswer)JsonSerializer.Deserialize(body, BackendJsonContext.Default.GetTypeInfo(typeof(TAnswer))!)!;
    }
}
