/*
 * Checks the play count kept in the player data: each run that ends well adds one, and a write
 * from the game can raise the count but not lower it. Every test uses a new player, so counts
 * start afresh although the backend is shared. Runs go through EndRunAsync, which starts, times
 * and ends them, and ReadAsync fetches the result.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>The service counts the plays under "DEATHCOUNTER"; the game's own writes never take the count back.</summary>
public sealed class PlayCounterTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Valid arguments with "@" in place of the run id, which is known only once a run has started.
    /// </summary>
    private const string EndGame = """{"RunId":"@","EnemiesKilled":4,"HighestCombo":2,"TimeOutside":3,"Clean":true,"WeaponUsed":"Waki"}""";

    [Fact]
    public async Task Each_ended_run_counts_one_play_and_a_refused_one_counts_none()
    {
        var player = await backend.NewPlayerAsync();

        for (var run = 0; run < 3; run++)
        {
            (await EndRunAsync(player, EndGame)).Ok();
        }
        (await EndRunAsync(player, EndGame.Replace("\"Waki\"", "\"Katana\"", StringComparison.Ordinal))).Failed(BackendErrorCode.InvalidFunctionArgument);

        // Four runs were started but only three ended well, so starting a run does not count as a
        // play.
        Assert.Equal("3", (await ReadAsync(player)).GetValueOrDefault(PlayerDataKeys.DeathCounter));
    }

    /// <summary>
    /// Each row gives the reason, the value written after three runs, and the count expected then.
    /// The larger number wins: 1 leaves 3, and 8 replaces it. Text that is no number is passed over
    /// without failing the write.
    /// </summary>
    public static TheoryData<string, string, string> WrittenCounts => new()
    {
        { "the stale value the game last read", "1", "3" },
        { "the same value", "3", "3" },
        { "text that is no count", "many", "3" },
        { "a negative count", "-5", "3" },
        { "a higher count", "8", "8" },
    };

    [Theory]
    [MemberData(nameof(WrittenCounts))]
    public async Task A_player_data_write_never_lowers_the_count_and_still_writes_its_other_keys(string because, string written, string expected)
    {
        var player = await backend.NewPlayerAsync();
        for (var run = 0; run < 3; run++)
        {
            (await EndRunAsync(player, EndGame)).Ok();
        }

        (await backend.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
            BackendRoutes.WritePlayerData,
            new WritePlayerDataRequest(new Dictionary<string, string> { [PlayerDataKeys.DeathCounter] = written, [PlayerDataKeys.BestWaveClean] = "4" }),
            player)).Ok();

        var data = await ReadAsync(player);
        // Assert.True is used because it can show the row's description.
        Assert.True(expected == data.GetValueOrDefault(PlayerDataKeys.DeathCounter), because);
        Assert.Equal("4", data.GetValueOrDefault(PlayerDataKeys.BestWaveClean));
        // The next run counts on from what was kept.
        (await EndRunAsync(player, EndGame)).Ok();
        // One more run gives 3 + 1 = 4, or 9 after the higher count of 8 was written.
        Assert.Equal((int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await ReadAsync(player)).GetValueOrDefault(PlayerDataKeys.DeathCounter));
    }

    /// <summary>A run started, played for ten seconds, and ended with the arguments (its run id put in for "@").</summary>
    private async Task<CallResult<RunServerFunctionAnswer>> EndRunAsync(TestPlayer player, string arguments)
    {
        // Each call starts a run of its own, so no run id is ended twice.
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromSeconds(10));
        // The quotes are part of the match, so only a value that is exactly "@" is replaced.
        return await backend.RunFunctionAsync(player, ServerFunctionNames.CalculateEndGame, arguments.Replace("\"@\"", "\"" + run.RunId + "\"", StringComparison.Ordinal));
    }

    private async Task<IReadOnlyDictionary<string, string>> ReadAsync(TestPlayer player) =>
        (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(
            BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest([PlayerDataKeys.DeathCounter, PlayerDataKeys.BestWaveClean]), player)).Ok().Data;
}
