using Shirokage.Backend.Contracts;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Platform.Store;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.EndToEnd;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.SpecialShop;

/// <summary>Store purchases from the local store's sheet to the real service's receipt validation and back through the inventory.</summary>
public sealed class StorePurchaseEndToEndTests : IAsyncLifetime
{
    private const string Pack = "souls.medium";
    private const int PackSouls = 1400;
    private const string Player = "ronin@example.org";

    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync(withStoreKey: true);

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task A_soul_pack_bought_in_the_store_brings_its_souls_once_and_its_receipt_is_refused_the_second_time()
    {
        using var online = await StartAsync();
        var before = await SoulsAsync(online);

        var receipt = Buy(online);
        await online.Game.StepUntilAsync(() => ShownPopUp() == PaymentManager.ThanksText, "the thanks");
        await online.Game.StepUntilAsync(() => GameManager._Instance!.Souls == before + PackSouls, "the souls through the inventory read");
        Assert.Empty(online.Services.Store.PendingPurchases);

        // The same receipt once more, through the game's own path: the service refuses it and grants nothing.
        PopUpManager.Instance!.NormalTextElement!.EndElement();
        var replay = new StoreProduct(new ProductDefinition(Pack, Pack, ProductType.Consumable))
        {
            Receipt = receipt.Receipt,
            TransactionId = receipt.TransactionId,
            IsoCurrencyCode = "USD",
            LocalizedPrice = 2.99m,
        };
        Assert.Equal(PurchaseProcessingResult.Pending, PaymentManager.Instance!.ProcessPurchase(new PurchaseEventArgs(replay)));
        await online.Game.StepUntilAsync(() => ShownPopUp()?.StartsWith(PaymentManager.ValidationFailedPrefix, StringComparison.Ordinal) == true, "the refusal");
        Assert.Contains("redeemed already", ShownPopUp(), StringComparison.Ordinal);
        Assert.Equal(before + PackSouls, await SoulsAsync(online));
    }

    [Fact]
    public async Task A_purchase_the_service_could_not_hear_stays_open_and_the_next_start_grants_it_exactly_once()
    {
        int before;
        using (var first = await StartAsync())
        {
            before = await SoulsAsync(first);
            await service.StopAsync();

            Buy(first);
            await first.Game.StepUntilAsync(() => ShownPopUp()?.StartsWith(PaymentManager.ValidationFailedPrefix, StringComparison.Ordinal) == true, "the failed validation");
            Assert.Single(first.Services.Store.PendingPurchases);
        }

        await service.RestartAsync();
        using (var second = await StartAsync())
        {
            await second.Game.StepUntilAsync(() => ShownPopUp() == PaymentManager.ThanksText, "the purchase validated at the next start");
            await second.Game.StepUntilAsync(() => GameManager._Instance!.Souls == before + PackSouls, "the souls");
            Assert.Empty(second.Services.Store.PendingPurchases);
        }

        using var third = await StartAsync();
        third.Game.RunFor(0.5f);
        Assert.Equal(before + PackSouls, await SoulsAsync(third));
        Assert.Null(ShownPopUp());
    }

    [Fact]
    public async Task A_purchase_the_service_could_not_hear_is_granted_once_in_the_same_play_after_the_next_call_that_reaches_it()
    {
        using var online = await StartAsync();
        var before = await SoulsAsync(online);
        await service.StopAsync();
        Buy(online);
        await online.Game.StepUntilAsync(() => ShownPopUp()?.StartsWith(PaymentManager.ValidationFailedPrefix, StringComparison.Ordinal) == true, "the failed validation");
        Assert.Single(online.Services.Store.PendingPurchases);

        await service.RestartAsync(atSameAddress: true);
        // Any call that reaches the service again brings the open purchase back to it.
        await SoulsAsync(online);
        await online.Game.StepUntilAsync(() => ShownPopUp() == PaymentManager.ThanksText, "the purchase validated during play");
        await online.Game.StepUntilAsync(() => GameManager._Instance!.Souls == before + PackSouls, "the souls");
        Assert.Empty(online.Services.Store.PendingPurchases);

        // Later calls and the special shop send it no more: granted once.
        PaymentManager.Instance!.ValidateOpenPurchases();
        online.Game.RunFor(0.5f);
        Assert.Equal(before + PackSouls, await SoulsAsync(online));
    }

    /// <summary>A game start: Google sign-in and login with the same account, then the main scene with its store set up.</summary>
    private async Task<OnlineGame> StartAsync()
    {
        var online = new OnlineGame(service, new FixedAccountChooser(Player));
        online.Account.LoginWithGoogleAccount(false);
        await online.Game.StepUntilAsync(() => online.Account.LoggedIn, "the Google login");
        MainScene.Register(online.Game.World, TestSounds.Bank);
        online.Game.World.Scenes.LoadScene(MainScene.Name);
        await online.Game.StepUntilAsync(() => PaymentManager.IsInitialized, "the store set up from the catalog");
        return online;
    }

    private static PendingPurchase Buy(OnlineGame online)
    {
        PaymentManager.Instance!.BuyProductID(Pack);
        var sheet = online.Services.Store.Sheet!;
        Assert.True(sheet.IsShown);
        Assert.Equal(("1200 Souls + 200 bonus", "2.99 USD"), (sheet.ProductText!.Text, sheet.PriceText!.Text));
        Assert.True(sheet.BuyButton!.Click());
        return Assert.Single(online.Services.Store.PendingPurchases);
    }

    private static async Task<int> SoulsAsync(OnlineGame online)
    {
        InventoryAnswer? inventory = null;
        online.Backend.ReadInventory(answer => inventory = answer);
        await online.Game.StepUntilAsync(() => inventory is not null, "the inventory read");
        return inventory!.VirtualCurrency[VirtualCurrencies.Souls];
    }

    private static string? ShownPopUp() =>
        PopUpManager.Instance?.NormalTextElement is { } element && element.SceneObject.ActiveSelf && element.CanvasAlphaTarget > 0.1f ? element.DisplayText!.Text : null;
}
