/*
 * Checks that one title id setting reaches both the client's logins and the embedded service. The
 * test opens a service for a non-default title, connects a game world to its address, and sends
 * one login with that title and one with the default title. The first must be answered and the
 * second refused.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Desktop.Embedded;
using Shirokage.Engine;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Account;
using Shirokage.Game.Platform;

namespace Shirokage.Desktop.Tests.Hosting;

/// <summary>The game's title id is a setting: its logins name it, and the embedded service serves that title.</summary>
public sealed class TitleIdTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-title-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task The_account_manager_logs_in_with_the_title_id_setting_that_the_embedded_service_serves()
    {
        var log = new Log();
        await using var service = await GameService.OpenAsync(null, folder, log, "OTHERTITLE");
        var world = new GameWorld(new GameWorldOptions { Log = log });
        using var online = OnlineServices.Connect(world, service.Address, folder, titleId: "OTHERTITLE");
        var account = new AccountManager();
        online.ConnectAccountManager(account);
        Assert.Equal("OTHERTITLE", account.TitleID);

        LoginAnswer? answered = null;
        BackendError? refused = null;
        online.Backend.LoginWithDevice(new LoginWithDeviceRequest(account.TitleID, "device-1", CreateAccount: true), a => answered = a);
        online.Backend.LoginWithDevice(new LoginWithDeviceRequest(BackendTitle.DefaultId, "device-2", CreateAccount: true), null, e => refused = e);
        // Both callbacks are awaited together while the world keeps stepping, so answers have
        // frames to arrive in. The loop ends early once both have come, and gives up after 1000
        // passes of at least about 5 ms each.
        for (var i = 0; i < 1000 && (answered is null || refused is null); i++)
        {
            world.Step(1 / 60f);
            await Task.Delay(5);
        }

        Assert.NotNull(answered);
        Assert.NotNull(refused);
    }
}
