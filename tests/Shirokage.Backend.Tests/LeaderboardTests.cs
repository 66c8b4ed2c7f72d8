/*
 * Checks the leaderboard-around-player route: which six entries a caller sees, how ties are
 * ordered, and which requests are refused. LeaderboardFixture plays twenty runs on one backend
 * before the first test, and the tests that take no backend of their own read that shared board.
 * Such a test may add calls but must leave the CleanScore ranking as it was, since the others
 * assert exact positions and run in no fixed order. Tests that need a different set of scores or a
 * restart start a backend of their own.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// One board of twenty players whose best clean runs killed 20, 19, ... 1 enemies, built once.
/// </summary>
public sealed class LeaderboardFixture : IAsyncLifetime
{
    public TestBackend Backend { get; private set; } = null!;

    /// <summary>The players in board order: Ranked[0] killed 20.</summary>
    public List<TestPlayer> Ranked { get; } = [];

    /// <summary>
    /// xUnit awaits this before the first test of the class, so Backend and Ranked are filled by
    /// the time any test reads them.
    /// </summary>
    public async Task InitializeAsync()
    {
        Backend = await TestBackend.StartAsync();
        // Counting down makes the list index equal the board position: Ranked[i] killed 20 - i, so
        // Ranked[10] killed 10 and Ranked[19] killed 1.
        for (var kills = 20; kills >= 1; kills--)
        {
            // Even counts get a name and odd ones null, so neighbours on the board cover both
            // cases: "Ronin 20" at position 0 and no name at position 1.
            var player = await Backend.NewPlayerAsync(displayName: kills % 2 == 0 ? $"Ronin {kills}" : null);
            await LeaderboardTests.EndRunAsync(Backend, player, kills, clean: true);
            Ranked.Add(player);
        }
    }

    public Task DisposeAsync() => Backend.DisposeAsync();
}

public sealed class LeaderboardTests(LeaderboardFixture board) : IClassFixture<LeaderboardFixture>
{
    private TestBackend Backend => board.Backend;

    [Fact]
    public async Task The_first_player_sees_the_top_six_from_position_0()
    {
        // With nobody above position 0 the window slides down to 0 to 5 and still holds six
        // entries.
        var entries = await AroundAsync(board.Ranked[0], "CleanScore");

        Assert.Equal([0, 1, 2, 3, 4, 5], entries.Select(entry => entry.Position));
        Assert.Equal([20, 19, 18, 17, 16, 15], entries.Select(entry => entry.StatValue));
        Assert.Equal(board.Ranked[0].PlayerId, entries[0].PlayerId);
        Assert.Equal("Ronin 20", entries[0].DisplayName);
        Assert.Null(entries[1].DisplayName);
        Assert.Equal(entries[0].PlayerId, entries[0].Profile.PlayerId);
    }

    [Fact]
    public async Task A_player_in_the_middle_sees_two_above_and_three_below()
    {
        // Position 10 has room on both sides, so the window runs from 10 - 2 = 8 to 10 + 3 = 13
        // and the player is its third entry.
        var entries = await AroundAsync(board.Ranked[10], "CleanScore");

        Assert.Equal([8, 9, 10, 11, 12, 13], entries.Select(entry => entry.Position));
        Assert.Equal(board.Ranked[10].PlayerId, entries[2].PlayerId);
        Assert.Equal(board.Ranked.Skip(8).Take(6).Select(player => player.PlayerId), entries.Select(entry => entry.PlayerId));
    }

    [Fact]
    public async Task The_last_player_sees_the_bottom_six()
    {
        // Nobody is below position 19, so the window slides up to 14 to 19 to stay six long.
        var entries = await AroundAsync(board.Ranked[19], "CleanScore");

        Assert.Equal([14, 15, 16, 17, 18, 19], entries.Select(entry => entry.Position));
        Assert.Equal(board.Ranked[19].PlayerId, entries[^1].PlayerId);
        Assert.Equal(1, entries[^1].StatValue);
    }

    [Fact]
    public async Task A_player_without_a_score_comes_after_the_board_with_0()
    {
        // The newcomer is placed at 20, just behind the twenty ranked players. It must not show up
        // on the board for others, or the bottom-six test would see a different window whenever it
        // ran after this one.
        var newcomer = await Backend.NewPlayerAsync();

        var entries = await AroundAsync(newcomer, "CleanScore");

        Assert.Equal([15, 16, 17, 18, 19, 20], entries.Select(entry => entry.Position));
        Assert.Equal(newcomer.PlayerId, entries[^1].PlayerId);
        Assert.Equal(0, entries[^1].StatValue);
    }

    [Fact]
    public async Task The_two_boards_are_apart_and_a_lower_run_keeps_the_best()
    {
        // Ranked[5] has a clean best of 20 - 5 = 15. The clean run of 3 is below it and the run of
        // 7 is not clean, so the shared CleanScore ranking stays as the other tests expect. Score
        // must read 7; 15 there would mean that clean runs count on both boards.
        var player = board.Ranked[5];
        await EndRunAsync(Backend, player, 3, clean: true);
        await EndRunAsync(Backend, player, 7, clean: false);

        var clean = await AroundAsync(player, "CleanScore");
        var withBuffs = await AroundAsync(player, "Score");
        var statistics = (await Backend.CallAsync<ReadStatisticsRequest, ReadStatisticsAnswer>(
            BackendRoutes.ReadStatistics, new ReadStatisticsRequest(["Score", "CleanScore"]), player)).Ok().Statistics;

        Assert.Equal(15, clean.Single(entry => entry.PlayerId == player.PlayerId).StatValue);
        Assert.Equal(7, withBuffs.Single(entry => entry.PlayerId == player.PlayerId).StatValue);
        Assert.Equal(15, statistics.Single(value => value.StatisticName == "CleanScore").Value);
        Assert.Equal(7, statistics.Single(value => value.StatisticName == "Score").Value);
    }

    [Fact]
    public async Task Of_equal_scores_the_one_reached_first_ranks_higher()
    {
        await using var own = await TestBackend.StartAsync();
        var first = await own.NewPlayerAsync();
        var second = await own.NewPlayerAsync();
        // The second player gets on the board first with 4 but reaches 9 last. A tie broken by who
        // first had any score would put this player on top, so the order of these three runs
        // matters.
        await EndRunAsync(own, second, 4, clean: false);
        await EndRunAsync(own, first, 9, clean: false);
        await EndRunAsync(own, second, 9, clean: false);

        // No player id is passed here, unlike in AroundAsync. Six entries are asked for and two
        // come back, since only two players have a score.
        var entries = (await own.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest("Score", 6), second)).Ok().Leaderboard;

        Assert.Equal([first.PlayerId, second.PlayerId], entries.Select(entry => entry.PlayerId));
        Assert.Equal([9, 9], entries.Select(entry => entry.StatValue));
        Assert.Equal([0, 1], entries.Select(entry => entry.Position));
    }

    [Fact]
    public async Task The_board_is_the_same_after_a_restart()
    {
        await using var own = await TestBackend.StartAsync();
        var players = new List<TestPlayer>();
        for (var kills = 1; kills <= 8; kills++)
        {
            var player = await own.NewPlayerAsync();
            await EndRunAsync(own, player, kills, clean: true);
            players.Add(player);
        }
        // Eight players killed 1 to 8, so players[3] with 4 kills stands at position 4 and the
        // window covers positions 2 to 7.
        var before = await AroundAsync(own, players[3], "CleanScore");

        await own.RestartAsync();
        // A new login on the same device gives a fresh ticket, put into a copy of the player, so
        // the second read does not depend on the session from before the restart.
        var again = await own.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", players[3].DeviceId));
        var after = await AroundAsync(own, players[3] with { Ticket = again.Ok().SessionTicket }, "CleanScore");

        Assert.Equal(before, after);
    }

    /// <summary>
    /// Each row breaks one rule only: "Kills" comes with a size the other tests use, while 0 and
    /// 101 come with a known statistic.
    /// </summary>
    [Theory]
    [InlineData("Kills", 6, BackendErrorCode.UnknownStatistic)]
    [InlineData("CleanScore", 0, BackendErrorCode.InvalidParameters)]
    [InlineData("CleanScore", 101, BackendErrorCode.InvalidParameters)]
    public async Task A_board_request_out_of_bounds_is_refused(string statistic, int maxResults, BackendErrorCode expected)
    {
        var result = await Backend.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest(statistic, maxResults), board.Ranked[0]);

        result.Failed(expected);
    }

    /// <summary>
    /// Static and internal because the fixture calls it while it builds the board, before there is
    /// an instance of the test class.
    /// </summary>
    internal static async Task EndRunAsync(TestBackend backend, TestPlayer player, int kills, bool clean) =>
        (await backend.EndRunAsync(player, kills, clean, timeOutside: 12)).Ok();

    private Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(TestPlayer player, string statistic) => AroundAsync(Backend, player, statistic);

    /// <summary>
    /// Asks for six entries, the size every window in these tests is worked out from, with the
    /// player as both the caller and the centre.
    /// </summary>
    private static async Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(TestBackend backend, TestPlayer player, string statistic) =>
        (await backend.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest(statistic, 6, player.PlayerId), player)).Ok().Leaderboard;
}
