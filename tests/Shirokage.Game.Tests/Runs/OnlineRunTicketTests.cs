/*
 * Plays a run start against a real embedded service, from login and purchase to the reported end.
 * The test buys the level skip, loads the main scene, chooses the buff through the menu and waits
 * for the run id the service hands out. It then ends that run twice and reads the service's
 * database to see on which level the run was recorded. Backend calls answer through callbacks, so
 * the helpers start a call and step the game until a captured variable shows the answer.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.EndToEnd;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Runs;

public sealed class OnlineRunTicketTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task Play_after_a_level_skip_gets_a_run_on_the_skipped_to_level_whose_end_the_service_takes_once()
    {
        using var online = new OnlineGame(service);
        var game = online.Game;
        online.Account.TryAutoLogin();
        await game.StepUntilAsync(() => online.Account.LoggedIn, "the device login");
        // Bought before the main scene loads, so that its start-up reads already find the buff and
        // the menu leads to the buff choice.
        await BuyAsync(game, online.Backend, BuffCatalogIds.Skip);
        MainSceneObjects? scene = null;
        MainScene.Register(game.World, TestSounds.Bank, objects => scene = objects);
        game.World.Scenes.LoadScene(MainScene.Name);
        var run = GameManager._Instance!;
        await game.StepUntilAsync(() => run.InitializeCounter >= 2, "the start-up reads");

        scene!.MainMenu.Start.Click();
        game.RunFor(0.5f);
        var selection = scene.Phases.BuffUI!;
        var (row, _) = selection.BuffsOwned!.Single(r => r.buffData.BuffCount > 0);
        row.ToggleButton!.IsOn = true;
        selection.StartButton!.Click();
        await game.StepUntilAsync(() => scene.Phases.currPhase == GamePhaseController.Phase.Gameplay, "play to begin");
        string? runId = null;
        // A separate flag, because the id itself may be null: waiting for runId alone would then
        // run until the timeout and not reach the assertion below.
        var handed = false;
        run.WhenRunTicket(id =>
        {
            runId = id;
            handed = true;
        });
        await game.StepUntilAsync(() => handed, "the run ticket");

        var first = await EndRunAsync(game, online.Backend, runId);
        // The same id again. The first report closes the run, so this one must come back as
        // already reported.
        var second = await EndRunAsync(game, online.Backend, runId);

        Assert.NotNull(runId);
        Assert.Equal(BuffContent.SkipToLevel, StartLevelOf(runId!));
        Assert.Equal("0", first.Result);
        Assert.Equal((int)BackendErrorCode.RunAlreadyReported, second.Error!.Code);
    }

    private int StartLevelOf(string runId)
    {
        // Opened read-only beside the running service, so the check cannot change its data.
        // Without pooling the file is let go when the connection is disposed.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={service.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT start_level FROM runs WHERE id = $id";
        // The run id travels as hexadecimal text while the table is searched by number; an id of
        // "1f", for instance, becomes 31.
        command.Parameters.AddWithValue("$id", Convert.ToInt64(runId, 16));
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<(string? Result, BackendError? Error)> EndRunAsync(HeadlessGame game, IBackendClient backend, string? runId)
    {
        // Set last in both callbacks, once the outcome is stored. The outcome cannot serve as the
        // signal itself, since its default value has two nulls as well.
        var done = false;
        (string?, BackendError?) outcome = default;
        backend.RunServerFunction(
            ServerFunctionNames.CalculateEndGame,
            new Dictionary<string, object>
            {
                [ServerFunctionNames.RunIdArgument] = runId ?? "",
                ["EnemiesKilled"] = 0,
                ["HighestCombo"] = 0,
                ["TimeOutside"] = 0,
                ["Clean"] = false,
                ["WeaponUsed"] = "Waki",
            },
            result =>
            {
                outcome = (result, null);
                done = true;
            },
            error =>
            {
                outcome = (null, error);
                done = true;
            });
        await game.StepUntilAsync(() => done, "the end of the run");
        return outcome;
    }

    private static async Task BuyAsync(HeadlessGame game, IBackendClient backend, string itemId)
    {
        // The three calls have to follow one another: payment and confirmation both need the order
        // id from the first answer. An error in any of them fails the test from inside the
        // callback.
        StartPurchaseAnswer? order = null;
        backend.StartPurchase(new StartPurchaseRequest([new PurchaseLine(itemId, 1)]), a => order = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => order is not null, "the order");
        PayForPurchaseAnswer? paid = null;
        backend.PayForPurchase(new PayForPurchaseRequest(order!.OrderId, VirtualCurrencies.Souls, PaymentProviders.ForTitle(BackendTitle.DefaultId)), a => paid = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => paid is not null, "the payment");
        ConfirmPurchaseAnswer? confirmed = null;
        backend.ConfirmPurchase(new ConfirmPurchaseRequest(order.OrderId), a => confirmed = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => confirmed is not null, "the confirmation");
    }
}
