/*
 * Checks how the service behaves when its database refuses writes, on whichever store the suite
 * runs. A player and one saved value are made while writes still work, then the service restarts
 * on the same database, now read-only. After that the health check, a write and a login must
 * answer 503, while a read still returns the saved value.
 */
using System.Net;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

public sealed class StoreFaultTests
{
    [Fact]
    public async Task A_database_that_cannot_be_written_makes_health_and_writes_answer_503_and_reads_go_on()
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync();
        (await backend.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
            BackendRoutes.WritePlayerData, new WritePlayerDataRequest(new Dictionary<string, string> { ["CURRWEAPON"] = "Bow" }), player)).Ok();
        using var healthy = await backend.Client.Http.GetAsync(BackendRoutes.Health);
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);

        // The switch happens while the service is stopped, because it only takes effect for a
        // service started afterwards. The restart also replaces backend.Client, so the client has
        // to be fetched again.
        await backend.RestartAsync(() => backend.SetDatabaseReadOnly(true));
        try
        {
            using var health = await backend.Client.Http.GetAsync(BackendRoutes.Health);
            var healthError = await BackendClient.ReadAsync<EmptyAnswer>(health);
            var write = await backend.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
                BackendRoutes.WritePlayerData, new WritePlayerDataRequest(new Dictionary<string, string> { ["CURRWEAPON"] = "Waki" }), player);
            var login = await backend.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
                BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", player.DeviceId));
            // Uses the ticket issued before the restart, so the session must outlive it.
            var read = await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["CURRWEAPON"]), player);

            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.Equal(nameof(BackendErrorCode.ServiceUnavailable), healthError.Error!.Error);
            foreach (var refused in new[] { write.Status, login.Status })
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused);
            }
            Assert.Equal(nameof(BackendErrorCode.ServiceUnavailable), write.Error!.Error);
            Assert.Equal(nameof(BackendErrorCode.ServiceUnavailable), login.Error!.Error);
            Assert.Equal("Bow", read.Ok().Data["CURRWEAPON"]);
        }
        finally
        {
            // Runs before the backend is disposed, so its cleanup meets a writable database.
            backend.SetDatabaseReadOnly(false);
        }
    }
}
