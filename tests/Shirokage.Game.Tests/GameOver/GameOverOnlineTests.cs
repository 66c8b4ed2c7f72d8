/*
 * Plays two fatal runs in the real main scene against a service started in the test process, then
 * compares the screen, the device's preferences and what the service stored. The login comes
 * before the scene is loaded, and the second run builds on the bests, play count and souls left by
 * the first. PlayAndDieAsync brings a run to its results, while ReadAsync asks the service
 * directly, so stored values are checked apart from the screen.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.EndToEnd;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.GameOver;

/// <summary>A logged-in run ends against the real service: what the screen shows is what the service answered and stored.</summary>
public sealed class GameOverOnlineTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private EmbeddedService service = null!;

    /// <summary>
    /// One row from wave 0 with a 100 percent chance and a single item makes the drop certain:
    /// whatever the wave, it is Health Up.
    /// </summary>
    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync(title =>
        title["DropTable"] = JsonNode.Parse($$"""[{ "FromWave": 0, "DropChancePercent": 100, "Items": [{ "ItemId": "{{BuffCatalogIds.HealthUp}}", "Weight": 1 }] }]"""));

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task A_run_that_dies_gets_its_souls_and_drop_keeps_its_bests_and_counts_the_play_on_the_service()
    {
        using var online = new OnlineGame(service);
        var game = online.Game;
        online.Account.TryAutoLogin();
        await game.StepUntilAsync(() => online.Account.LoggedIn, "the device login");
        // The scene's builder hands its objects to the callback during LoadScene, so built is
        // still null until that call has returned.
        MainSceneObjects? built = null;
        MainScene.Register(game.World, TestSounds.Bank, objects => built = objects);
        game.World.Scenes.LoadScene(MainScene.Name);
        var scene = built!;
        var run = GameManager._Instance!;
        // The list must hold Health Up exactly once, or the Single lookup after the first run
        // throws.
        foreach (var record in BackendDatabase._Instance!.BuffData.BuffsData)
        {
            run.BuffsList.Add(GameManager.CreateBuff(record));
        }
        var screen = scene.Phases.GameOverUI!;
        game.RunFor(0.5f);

        await PlayAndDieAsync(service, game, scene, kills: 12, level: 4, combo: 4, timeOutside: 24.5f);

        // 12 kills x 5 + combo 4 x 2 + two whole ten-second spans outside = 70, and half again for a clean run.
        Assert.Equal("105", screen.SoulsObtainedDisplay!.Text);
        Assert.Equal("Health Up", screen.obtainedItemText!.Text);
        Assert.Equal(1, run.BuffsList.Single(b => b.BuffID == BuffCatalogIds.HealthUp).BuffCount);
        var inventory = await ReadAsync<InventoryAnswer>(game, (ok, fail) => online.Backend.ReadInventory(ok, fail));
        // The 500 is the balance before the run, so the sum shows that the service credited the
        // 105 and did not merely answer it.
        Assert.Equal(500 + 105, inventory.VirtualCurrency[VirtualCurrencies.Souls]);
        Assert.Equal(1, inventory.Inventory.Single(i => i.ItemId == BuffCatalogIds.HealthUp).RemainingUses);
        var data = await ReadAsync<IReadOnlyDictionary<string, string>>(game, (ok, fail) =>
            online.Backend.ReadPlayerData([PlayerDataKeys.BestKillsClean, PlayerDataKeys.BestWaveClean, PlayerDataKeys.DeathCounter], ok, fail));
        // The literal keys pin the names under which values are stored. No buff was brought, so
        // the clean keys are the ones written.
        Assert.Equal(new Dictionary<string, string> { ["C_HSCORE"] = "12", ["C_HWAVE"] = "4", ["DEATHCOUNTER"] = "1" }, data);
        Assert.Equal(1, game.Preferences.GetInt("DeathCount", -1));
        var statistics = await ReadAsync<IReadOnlyList<StatisticValue>>(game, (ok, fail) => online.Backend.ReadStatistics([StatisticNames.CleanScore], ok, fail));
        Assert.Equal(12, Assert.Single(statistics).Value);

        // The second run's write carries the count read after the first; the service counts on regardless.
        // It starts straight into play: the dropped buff is set aside so no buff choice comes first.
        run.BuffsList.ForEach(buff => buff.BuffCount = 0);
        game.RunFor(0.5f);
        Assert.True(scene.GameOver!.Retry.Click());
        game.RunFor(0.5f);
        await PlayAndDieAsync(service, game, scene, kills: 3, level: 2, combo: 1, timeOutside: 0);

        // 3 x 5 + 1 x 2 = 17, and half again (rounded down) for a clean run.
        Assert.Equal("25", screen.SoulsObtainedDisplay.Text);
        // Three kills do not beat the twelve of the first run, so the best stays.
        Assert.Equal("12", screen.HighScoreDisplay!.Text);
        Assert.Equal(2, game.Preferences.GetInt("DeathCount", -1));
        var counted = await ReadAsync<IReadOnlyDictionary<string, string>>(game, (ok, fail) => online.Backend.ReadPlayerData([PlayerDataKeys.DeathCounter], ok, fail));
        Assert.Equal("2", counted[PlayerDataKeys.DeathCounter]);
        // Events can reach the store after the results show, hence the wait instead of a direct
        // assertion.
        await game.StepUntilAsync(() => service.StoredEvents().Count(e => e.Name == "player_died_at_gameplay") == 2, "both death events stored");
    }

    /// <summary>Plays a run with the results given; the service's clock moves on by the minute such a run would take.</summary>
    private static async Task PlayAndDieAsync(EmbeddedService service, HeadlessGame game, MainSceneObjects scene, int kills, int level, int combo, float timeOutside)
    {
        var run = GameManager._Instance!;
        // The first run begins at the menu. After Retry the phase is already Gameplay, so Start
        // must not be pressed again.
        if (scene.Phases.currPhase != GamePhaseController.Phase.Gameplay)
        {
            scene.MainMenu.Start.Click();
            game.RunFor(0.5f);
        }
        run.ResetArena();
        run.EnemiesKilled = kills;
        run.ChangeLevel(level);
        run.HighestCombo = combo;
        run.TimeOutside = timeOutside;
        await game.StepUntilAsync(() => !run.RunTicketPending, "the service's start of the run");
        // Advanced only once the start is answered, so that the minute falls between the run's
        // start and its end on the service's clock.
        service.Clock.Advance(TimeSpan.FromMinutes(1));

        scene.Player.Damaged(99, Vector3.UnitZ, null);
        await game.StepUntilAsync(() => scene.Phases.GameOverUI is { targetOn: true }, "the results");
    }

    /// <summary>
    /// Turns a callback read into an awaited one by stepping the game until either callback has
    /// run. T is a class so that null can mean "not answered yet".
    /// </summary>
    private static async Task<T> ReadAsync<T>(HeadlessGame game, Action<Action<T>, Action<Shirokage.Game.Account.BackendError>> call)
        where T : class
    {
        T? answer = null;
        Shirokage.Game.Account.BackendError? error = null;
        call(a => answer = a, e => error = e);
        await game.StepUntilAsync(() => answer is not null || error is not null, typeof(T).Name);
        Assert.Null(error);
        return answer!;
    }
}
