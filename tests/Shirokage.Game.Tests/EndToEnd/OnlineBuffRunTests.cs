/*
 * Plays the path of a bought buff from purchase to use: log in, buy two buffs with souls, load the
 * main scene, choose both on the selection screen and start the run. The order matters, because
 * the scene reads souls and inventory from the service at start-up and must find the purchase
 * finished. At the end the test checks the buffs' effect on the fighter and their absence from the
 * service's inventory.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.Support;
using static Shirokage.Game.Run.BuffDatabase;

namespace Shirokage.Game.Tests.EndToEnd;

public sealed class OnlineBuffRunTests : IAsyncLifetime
{
    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>Buys the items with souls through the game's own client: order, pay, confirm.</summary>
    private static async Task BuyAsync(HeadlessGame game, IBackendClient backend, params string[] itemIds)
    {
        // Each step waits for the one before, because paying and confirming both need the OrderId
        // from the first answer. Every id is ordered once, with a quantity of 1.
        StartPurchaseAnswer? order = null;
        backend.StartPurchase(new StartPurchaseRequest([.. itemIds.Select(id => new PurchaseLine(id, 1))]), a => order = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => order is not null, "the order");
        PayForPurchaseAnswer? paid = null;
        backend.PayForPurchase(new PayForPurchaseRequest(order!.OrderId, VirtualCurrencies.Souls, PaymentProviders.ForTitle(BackendTitle.DefaultId)), a => paid = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => paid is not null, "the payment");
        ConfirmPurchaseAnswer? confirmed = null;
        backend.ConfirmPurchase(new ConfirmPurchaseRequest(order.OrderId), a => confirmed = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => confirmed is not null, "the confirmation");
    }

    [Fact]
    public async Task Two_owned_buffs_chosen_are_consumed_on_the_service_and_act_in_the_run()
    {
        using var online = new OnlineGame(service);
        var game = online.Game;
        online.Account.TryAutoLogin();
        await game.StepUntilAsync(() => online.Account.LoggedIn, "the device login");
        await BuyAsync(game, online.Backend, BuffCatalogIds.HealthUp, BuffCatalogIds.DoubleDamage);

        MainSceneObjects? scene = null;
        MainScene.Register(game.World, TestSounds.Bank, objects => scene = objects);
        game.World.Scenes.LoadScene(MainScene.Name);
        var run = GameManager._Instance!;
        await game.StepUntilAsync(() => run.InitializeCounter >= 2, "the start-up reads");
        // The wait ends at two or more, so this equality catches a start-up read that was counted
        // too often.
        Assert.Equal(2, run.InitializeCounter);
        Assert.Equal(2, run.TotalBuffsOwned);
        // The account starts with 500 souls; the two prices, 100 and 150, leave 250.
        Assert.Equal(500 - 100 - 150, run.Souls);

        scene!.MainMenu.Start.Click();
        game.RunFor(0.5f);
        var selection = scene.Phases.BuffUI!;
        Assert.Equal(GamePhaseController.Phase.BuffSelection, scene.Phases.currPhase);
        // Only rows with a count above zero are switched on, here the two bought buffs, which
        // gives the \"2/2\" checked below.
        foreach (var (row, _) in selection.BuffsOwned!.Where(r => r.buffData.BuffCount > 0))
        {
            row.ToggleButton!.IsOn = true;
        }
        Assert.Equal("2/2", selection.BuffCountDisplay!.Text);
        selection.StartButton!.Click();
        // The game has not been stepped since the click, so the selection must still be showing;
        // play begins only in the steps that follow.
        Assert.Equal(GamePhaseController.Phase.BuffSelection, scene.Phases.currPhase);
        await game.StepUntilAsync(() => scene.Phases.currPhase == GamePhaseController.Phase.Gameplay, "play to begin");

        var fighter = scene.Player;
        // HealthUp lifts health one point above the maximum and leaves the maximum itself alone.
        Assert.Equal(fighter.MaxHealth + 1, fighter.Health);
        Assert.Equal(2, fighter.CurrWeapon!.Damage);
        // The two consumptions travel at once and may answer in either order.
        Assert.Equal([BuffType.HealthUp, BuffType.DoubleDamage], run.BroughtBuffs.Select(b => b.BuffType).Order());
        InventoryAnswer? inventory = null;
        online.Backend.ReadInventory(a => inventory = a);
        await game.StepUntilAsync(() => inventory is not null, "the inventory");
        // An entry with no uses left may stay in the inventory; only remaining uses would show
        // that a buff was not consumed.
        Assert.DoesNotContain(inventory!.Inventory, e => e.ItemId is BuffCatalogIds.HealthUp or BuffCatalogIds.DoubleDamage && e.RemainingUses > 0);
    }
}
