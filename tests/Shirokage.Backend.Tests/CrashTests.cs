/*
 * Checks durability by killing a running service process while eight players write, then starting
 * another on the same database file. Each player has a writer task that sends rising counts and
 * records a count only once it has been answered. After the kill the writers are awaited, so the
 * recorded counts are final before they are compared with what the restarted service reads back.
 * Sessions are opened anew by device id, which leads back to the same players.
 */
using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>The service as its own process, killed without warning in the middle of writes.</summary>
public sealed class CrashTests
{
    [Fact]
    public async Task Every_acknowledged_write_survives_a_kill_in_the_middle_of_writing()
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-crash-").FullName;
        // Both service processes are given this path; the file is the only thing carried from the
        // first to the second.
        var database = Path.Combine(folder, "backend.db");
        try
        {
            var service = await ServiceProcess.StartAsync(("Backend:Database", database));
            var client = new BackendClient(new HttpClient { BaseAddress = service.Address });
            var players = new List<TestPlayer>();
            for (var i = 0; i < 8; i++)
            {
                players.Add(await client.NewDevicePlayerAsync("crash-device-" + i.ToString(CultureInfo.InvariantCulture)));
            }

            // Each writer counts up in its own key and remembers the last count acknowledged.
            var acknowledged = new int[players.Count];
            using var stop = new CancellationTokenSource();
            // Writers share the client but not a slot: each writes only its own index of the
            // array, so no lock is needed.
            var writers = players.Select((player, index) => Task.Run(async () =>
            {
                for (var count = 1; !stop.IsCancellationRequested; count++)
                {
                    try
                    {
                        var result = await client.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
                            BackendRoutes.WritePlayerData,
                            new WritePlayerDataRequest(new Dictionary<string, string> { ["COUNT"] = count.ToString(CultureInfo.InvariantCulture) }),
                            player.Ticket);
                        if (result.Answer is null)
                        {
                            return;
                        }
                        // Set only after the answer has arrived. If the service dies while 57 is
                        // under way, this still says 56 and the database may hold 56 or 57.
                        acknowledged[index] = count;
                    }
                    catch (HttpRequestException)
                    {
                        // The kill breaks the connection under a request, so this is the expected
                        // way for a writer to end.
                        return;
                    }
                }
            })).ToList();

            // Waits until the slowest writer has 50 acknowledged counts, so every player has data
            // to lose when the kill comes.
            while (acknowledged.Min() < 50)
            {
                await Task.Delay(10);
            }
            // Comes before the cancel on purpose: stopping the writers first would let them finish
            // their requests, and the kill would hit an idle service.
            service.Kill();
            stop.Cancel();
            // Until the writers have ended, a late answer could still raise an acknowledged count.
            await Task.WhenAll(writers);
            client.Http.Dispose();

            var restarted = await ServiceProcess.StartAsync(("Backend:Database", database));
            using var after = new HttpClient { BaseAddress = restarted.Address };
            var reader = new BackendClient(after);
            for (var i = 0; i < players.Count; i++)
            {
                // Uses the device id from before the kill, so the session belongs to the player
                // whose count is at index i.
                var login = (await reader.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
                    BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", players[i].DeviceId))).Ok();
                var data = (await reader.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(
                    BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["COUNT"]), login.SessionTicket)).Ok().Data;
                var stored = int.Parse(data["COUNT"], CultureInfo.InvariantCulture);
                // Never less than acknowledged; one more when the last write was kept but its answer was lost.
                Assert.InRange(stored, acknowledged[i], acknowledged[i] + 1);
            }
            restarted.Kill();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
