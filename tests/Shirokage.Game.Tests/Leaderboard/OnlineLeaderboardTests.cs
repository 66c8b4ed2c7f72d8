/*
 * Follows a score from the real service to the screen: an embedded service is seeded with other
 * players, a game logs in by device, and the player's own run is ended before the board is opened.
 * The rows are then compared with the seeded names and with the service's direct answer to the
 * same request. Replies take real time, so the test steps frames until a condition holds.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.EndToEnd;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Leaderboard;

public sealed class OnlineLeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task The_screen_shows_the_six_players_around_the_player_in_the_services_order_with_their_names()
    {
        // Fifty players with 2, 4, ... 100 kills; the player's 51 puts 25 of them above it.
        var seeded = await SeededBoard.SeedAsync(service, 50, i => 2 * i);
        using var online = new OnlineGame(service);
        var game = online.Game;
        online.Account.TryAutoLogin();
        // The player's id and session ticket, both used below, come from the login result.
        await game.StepUntilAsync(() => online.Account.LoggedIn, "the device login");
        var ownId = online.Account.lastLoginResult!.PlayerId;
        // The seeded counts are all even, so an odd 51 ties with nobody and the order is fixed.
        await SeededBoard.EndCleanRunAsync(service, online.Account.lastLoginResult.SessionTicket, 51);

        MainSceneObjects? scene = null;
        MainScene.Register(game.World, TestSounds.Bank, objects => scene = objects);
        game.World.Scenes.LoadScene(MainScene.Name);
        game.Step();
        var board = scene!.Phases.LeaderboardUI!;
        Assert.True(scene.MainMenu.Leaderboard.Click());
        await game.StepUntilAsync(() => board.SceneObject.ActiveSelf && board.UIGroup!.Alpha == 1, "the board on screen");

        LeaderboardAnswer? direct = null;
        online.Backend.GetLeaderboardAroundPlayer(new LeaderboardAroundPlayerRequest(StatisticNames.CleanScore, 6, ownId), a => direct = a);
        await game.StepUntilAsync(() => direct is not null, "the service's own answer");

        // Ranked by kills: 100 at rank 1 ... 52 at rank 25, the player at 26, then 50, 48, 46: two above, three below.
        var byKills = seeded.ToDictionary(s => s.Kills, s => s.Name);
        // The player never set a display name, so its row shows its id.
        string[] expected = [byKills[54], byKills[52], ownId, byKills[50], byKills[48], byKills[46]];
        Assert.Equal(expected, board.ElementList.Select(r => r.NameText!.PlainText));
        Assert.Equal(direct!.Leaderboard.Select(e => string.IsNullOrEmpty(e.DisplayName) ? e.PlayerId : e.DisplayName), board.ElementList.Select(r => r.Name));
        // The player's rank 26 stands third, so the window starts at 26 - 2 = 24.
        Assert.Equal([24, 25, 26, 27, 28, 29], board.ElementList.Select(r => r.Rank));
        Assert.Equal([54, 52, 51, 50, 48, 46], board.ElementList.Select(r => r.Score));
        var accent = ColorDeterminerSystem.Instance![ArtColorEnum.Accent];
        Assert.Equal([false, false, true, false, false, false], board.ElementList.Select(r => r.img!.Color == accent));
        Assert.True(board.YouObject!.ActiveSelf);
        Assert.Equal(ownId, board.LeadDescription!.NameText!.Text);
        Assert.Equal("26", board.LeadDescription.RankText!.Text);
    }
}
