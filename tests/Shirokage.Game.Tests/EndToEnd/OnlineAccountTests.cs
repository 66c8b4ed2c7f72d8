/*
 * Drives the game's account manager against a real service and checks what comes back to its
 * listeners and what ends up in the database or the saved Google profile. Each test starts a call,
 * steps the headless game until a callback or state change shows the answer, and only then
 * asserts. xUnit creates the class anew for each test, so InitializeAsync gives every test its own
 * service, database and data folder.
 */
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Platform;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Account;

namespace Shirokage.Game.Tests.EndToEnd;

public sealed class OnlineAccountTests : IAsyncLifetime
{
    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task A_device_login_reaches_player_data_and_events_land_in_the_database()
    {
        using var online = new OnlineGame(service);
        var game = online.Game;
        var account = online.Account;
        var infos = 0;
        account.LoginSuccess += _ => infos++;
        // Sent before any login. The test later expects exactly two stored events, neither with
        // this name, so an event sent this early must not reach the database.
        account.SendPlayStreamEvent("player_starting_game", new Dictionary<string, object> { ["LoadTime"] = 1.5f });

        account.TryAutoLogin();
        await game.StepUntilAsync(() => account.LoggedIn, "the device login");
        Assert.Equal(1, infos);
        Assert.True(account.AndroidLinked);
        Assert.False(account.GoogleLinked);
        Assert.False(string.IsNullOrEmpty(account.lastLoginResult?.PlayerId));

        var writes = 0;
        IReadOnlyDictionary<string, string>? read = null;
        account.Backend.WritePlayerData(new Dictionary<string, string> { [PlayerDataKeys.CurrentWeapon] = "Bow", [PlayerDataKeys.BowUnlock] = "1" }, _ => writes++);
        await game.StepUntilAsync(() => writes == 1, "the player data write");
        // Asks for three keys though only two were written. The expected answer has just those
        // two: an unset key is left out and does not come back as null or empty text.
        account.Backend.ReadPlayerData([PlayerDataKeys.CurrentWeapon, PlayerDataKeys.BowUnlock, PlayerDataKeys.NaginataUnlock], d => read = d);
        await game.StepUntilAsync(() => read is not null, "the player data read");
        Assert.Equal(new Dictionary<string, string> { [PlayerDataKeys.CurrentWeapon] = "Bow", [PlayerDataKeys.BowUnlock] = "1" }, read);

        account.SendPlayStreamEvent("player_change_fps", new Dictionary<string, object> { ["newFPS"] = 60 });
        account.SendPlayStreamEvent("player_died_at_gameplay", new Dictionary<string, object>
        {
            ["Wave"] = 3,
            ["Boldness"] = 12.5f,
            ["OnHiddenArea"] = true,
            ["WeaponUsed"] = WeaponDatabase.WeaponType.Bow,
        });
        // Reads the database itself, since sending an event gives this test no callback to wait
        // for.
        await game.StepUntilAsync(() => service.StoredEvents().Count == 2, "both events stored");

        // The two writes travel at once, so the service may store them in either order.
        var events = service.StoredEvents().ToDictionary(e => e.Name, e => e.Body);
        // ToDictionary has already thrown if two stored events shared a name, so this also rules
        // out an event stored twice.
        Assert.Equal(["player_change_fps", "player_died_at_gameplay"], events.Keys.Order());
        Assert.Equal(60, JsonDocument.Parse(events["player_change_fps"]!).RootElement.GetProperty("newFPS").GetInt32());
        var died = JsonDocument.Parse(events["player_died_at_gameplay"]!).RootElement;
        // 12.5 has an exact binary form, so the float sent and the double read compare equal
        // without a tolerance.
        Assert.Equal(12.5, died.GetProperty("Boldness").GetDouble());
        Assert.True(died.GetProperty("OnHiddenArea").GetBoolean());
        // The enum value must travel as its name, not as its number.
        Assert.Equal("Bow", died.GetProperty("WeaponUsed").GetString());
    }

    [Fact]
    public async Task A_display_name_the_service_refuses_reaches_its_listener_with_the_services_reason_and_keeps_the_login()
    {
        using var online = new OnlineGame(service);
        var account = online.Account;
        account.TryAutoLogin();
        await online.Game.StepUntilAsync(() => account.LoggedIn, "the device login");
        var loginFailures = new List<BackendError>();
        var refusals = new List<BackendError>();
        // Both listeners join after the login has finished, so the lists hold only what the name
        // change causes.
        account.LoginFailed += loginFailures.Add;
        account.ChangeDisplayNameFailed += refusals.Add;

        account.ChangeDisplayName("  <not a name>  ");
        await online.Game.StepUntilAsync(() => refusals.Count > 0, "the refusal");

        var refusal = Assert.Single(refusals);
        Assert.Equal((int)BackendErrorCode.InvalidDisplayName, refusal.Code);
        Assert.Equal(nameof(BackendErrorCode.InvalidDisplayName), refusal.ErrorName);
        Assert.Contains(BackendRoutes.UpdateDisplayName, refusal.ErrorReport, StringComparison.Ordinal);
        // A refused name must not pass for a failed login: LoginFailed stays silent and the
        // session stays open.
        Assert.Empty(loginFailures);
        Assert.True(account.LoggedIn);
    }

    [Fact]
    public async Task A_Google_code_from_the_stand_in_logs_in_once_and_is_refused_the_second_time()
    {
        var chooser = new FixedAccountChooser("ronin@example.org");
        using var online = new OnlineGame(service, chooser);
        var account = online.Account;
        var logins = 0;
        account.LoginSuccess += _ => logins++;

        account.LoginWithGoogleAccount(false);
        await online.Game.StepUntilAsync(() => account.LoggedIn, "the Google login");
        Assert.True(account.GoogleLinked);
        // Single also proves that one login fetches one code. That code is now used up, which the
        // next call relies on.
        var code = Assert.Single(online.Google.Codes);
        Assert.Equal("ronin@example.org", new LocalGoogleProfile(service.GameDataFolder, online.Game.Log).Load());

        BackendError? refusal = null;
        // Goes straight to the client with the old code, past the account manager, which would
        // fetch a fresh one through the recorder. Codes therefore does not grow here.
        online.Backend.LoginWithGoogle(new LoginWithGoogleRequest(BackendTitle.DefaultId, code, CreateAccount: true), _ => Assert.Fail("A used code logged in again."), e => refusal = e);
        await online.Game.StepUntilAsync(() => refusal is not null, "the refusal of the used code");
        Assert.Equal((int)BackendErrorCode.InvalidGoogleAuthCode, refusal!.Code);

        // The account is chosen once: a later sign-in asks nobody and gets a fresh code for the same Google account.
        var firstPlayer = account.lastLoginResult!.PlayerId;
        account.LoginWithGoogleAccount(true);
        // LoggedIn is already true from the first login, so only the count of successes shows that
        // the second one has finished.
        await online.Game.StepUntilAsync(() => logins == 2, "the second Google login");
        Assert.True(account.LoggedIn);
        Assert.Equal(1, chooser.Asked);
        // Index 1 is the code of the second sign-in, as the refused call in between recorded none.
        Assert.NotEqual(code, online.Google.Codes[1]);
        Assert.Equal(firstPlayer, account.lastLoginResult!.PlayerId);
    }

    [Fact]
    public async Task A_declined_or_unusable_Google_account_refuses_the_sign_in_and_keeps_nothing()
    {
        // Null is a player who declines; the other two names contain no '@'. Each round has its
        // own game but shares the service's data folder, so a profile kept by one round would
        // still be there in the next.
        foreach (var name in new[] { null, "not an address", "no-at-sign" })
        {
            var chooser = new FixedAccountChooser(name);
            using var online = new OnlineGame(service, chooser);
            var failures = new List<BackendError>();
            online.Account.LoginFailed += failures.Add;

            online.Account.LoginWithGoogleAccount(false);
            await online.Game.StepUntilAsync(() => failures.Count > 0, "the refused sign-in");

            // The failure must arrive once and as the empty error, without a code from the
            // service.
            Assert.Equal([BackendError.Empty], failures);
            Assert.False(online.Google.IsAuthenticated);
            Assert.Null(new LocalGoogleProfile(service.GameDataFolder, online.Game.Log).Load());
        }
    }
}
