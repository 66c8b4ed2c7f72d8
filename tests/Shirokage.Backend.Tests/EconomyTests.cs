using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

public sealed class EconomyTests(TestBackend backend) : IClassFixture<TestBackend>
{
    private const string Provider = "TitleSHIROKAGE";
    private const int StartingSouls = 500;

    [Fact]
    public async Task A_new_player_starts_with_the_initial_souls_and_an_empty_inventory()
    {
        var player = await backend.NewPlayerAsync();

        var inventory = await backend.InventoryAsync(player);

        Assert.Equal(StartingSouls, inventory.VirtualCurrency["SL"]);
        Assert.Empty(inventory.Inventory);
    }

    [Fact]
    public async Task The_catalog_names_the_buffs_soul_packs_bundles_and_the_advert_removal()
    {
        var player = await backend.NewPlayerAsync();

        var catalog = (await backend.CallAsync<EmptyRequest, CatalogAnswer>(BackendRoutes.ReadCatalog, new EmptyRequest(), player)).Ok().Catalog;

        var healthUp = catalog.Single(item => item.ItemId == "buff.healthup");
        Assert.Equal(100, healthUp.VirtualCurrencyPrices["SL"]);
        Assert.Equal(1, healthUp.UsageCount);
        var start = catalog.Single(item => item.ItemId == CatalogConventions.StartBundleId);
        Assert.True(start.SoldForRealMoney);
        Assert.Equal(3, start.Bundle!.ItemIds.Count(id => id == "buff.healthup"));
        Assert.Equal(500, start.Bundle.VirtualCurrencies["SL"]);
        Assert.Contains(catalog, item => item.ItemId == CatalogConventions.NoAdsId);
        // A soul pack's description is its bonus, a whole number, or empty for a pack without one.
        Assert.All(catalog.Where(item => CatalogConventions.IsSoulPack(item.ItemId)), pack => Assert.True(pack.Description.Length == 0 || int.TryParse(pack.Description, out _)));
        Assert.Equal("", catalog.Single(item => item.ItemId == "souls.small").Description);
    }

    [Fact]
    public async Task A_cart_bought_in_three_steps_moves_its_price_and_its_buffs_together()
    {
        var player = await backend.NewPlayerAsync();

        var order = await StartAsync(player, ("buff.healthup", 2), ("buff.doubledamage", 1));
        Assert.Equal(350, order.TotalPrice);
        Assert.Equal(StartingSouls, await backend.SoulsAsync(player));
        await PayAsync(player, order.OrderId);
        Assert.Equal(StartingSouls, await backend.SoulsAsync(player));
        (await ConfirmAsync(player, order.OrderId)).Ok();

        var inventory = await backend.InventoryAsync(player);
        Assert.Equal(150, inventory.VirtualCurrency["SL"]);
        Assert.Equal(2, inventory.Inventory.Single(item => item.ItemId == "buff.healthup").RemainingUses);
        Assert.Equal(1, inventory.Inventory.Single(item => item.ItemId == "buff.doubledamage").RemainingUses);
    }

    public static TheoryData<string, string, string, BackendErrorCode> RefusedPayments => new()
    {
        { "another currency", "GD", Provider, BackendErrorCode.InvalidCurrency },
        { "another provider", "SL", "TitleOTHER", BackendErrorCode.InvalidPaymentProvider },
    };

    [Theory]
    [MemberData(nameof(RefusedPayments))]
    public async Task A_payment_in_another_currency_or_through_another_provider_is_refused(string because, string currency, string provider, BackendErrorCode expected)
    {
        var player = await backend.NewPlayerAsync();
        var order = await StartAsync(player, ("buff.healthup", 1));

        var result = await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, currency, provider), player);

        Assert.True(result.Error is not null, because);
        result.Failed(expected);
    }

    [Fact]
    public async Task A_cart_that_costs_exactly_the_balance_is_bought_and_leaves_nothing()
    {
        var player = await backend.NewPlayerAsync();
        var order = await StartAsync(player, ("buff.healthup", StartingSouls / 100));

        await PayAsync(player, order.OrderId);
        (await ConfirmAsync(player, order.OrderId)).Ok();

        var inventory = await backend.InventoryAsync(player);
        Assert.Equal(0, inventory.VirtualCurrency["SL"]);
        Assert.Equal(StartingSouls / 100, inventory.Inventory.Single().RemainingUses);
    }

    [Fact]
    public async Task A_cart_beyond_the_balance_is_refused_at_payment_and_nothing_moves()
    {
        var player = await backend.NewPlayerAsync();
        var order = await StartAsync(player, ("buff.skip", 3));

        (await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", Provider), player))
            .Failed(BackendErrorCode.InsufficientFunds);
        (await ConfirmAsync(player, order.OrderId)).Failed(BackendErrorCode.InvalidOrderState);

        var inventory = await backend.InventoryAsync(player);
        Assert.Equal(StartingSouls, inventory.VirtualCurrency["SL"]);
        Assert.Empty(inventory.Inventory);
    }

    [Fact]
    public async Task An_order_is_confirmed_once()
    {
        var player = await backend.NewPlayerAsync();
        var order = await StartAsync(player, ("buff.healthup", 1));
        await PayAsync(player, order.OrderId);
        (await ConfirmAsync(player, order.OrderId)).Ok();

        (await ConfirmAsync(player, order.OrderId)).Failed(BackendErrorCode.InvalidOrderState);
        (await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", Provider), player))
            .Failed(BackendErrorCode.InvalidOrderState);

        Assert.Equal(400, await backend.SoulsAsync(player));
        Assert.Equal(1, (await backend.InventoryAsync(player)).Inventory.Single().RemainingUses);
    }

    [Fact]
    public async Task Another_player_can_neither_pay_nor_confirm_an_order_and_moves_nothing()
    {
        var alice = await backend.NewPlayerAsync();
        var bob = await backend.NewPlayerAsync();
        var order = await StartAsync(alice, ("buff.healthup", 1));

        (await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", Provider), bob))
            .Failed(BackendErrorCode.OrderNotFound);
        await PayAsync(alice, order.OrderId);
        (await ConfirmAsync(bob, order.OrderId)).Failed(BackendErrorCode.OrderNotFound);

        Assert.Equal(StartingSouls, await backend.SoulsAsync(bob));
        Assert.Empty((await backend.InventoryAsync(bob)).Inventory);
        (await ConfirmAsync(alice, order.OrderId)).Ok();
        Assert.Equal(StartingSouls - 100, await backend.SoulsAsync(alice));
    }

    public static TheoryData<string, string, int, BackendErrorCode> RefusedCarts => new()
    {
        { "an item not in the catalog", "buff.flying", 1, BackendErrorCode.ItemNotInCatalog },
        { "an item sold only for real money", "noads", 1, BackendErrorCode.ItemNotForSaleInCurrency },
        { "a quantity of 0", "buff.healthup", 0, BackendErrorCode.InvalidParameters },
        { "a negative quantity", "buff.healthup", -2, BackendErrorCode.InvalidParameters },
        { "a quantity above 100", "buff.healthup", 101, BackendErrorCode.InvalidParameters },
    };

    [Theory]
    [MemberData(nameof(RefusedCarts))]
    public async Task A_cart_with_a_wrong_line_is_refused(string because, string itemId, int quantity, BackendErrorCode expected)
    {
        var player = await backend.NewPlayerAsync();

        var result = await backend.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(BackendRoutes.StartPurchase, new StartPurchaseRequest([new PurchaseLine(itemId, quantity)]), player);

        Assert.True(result.Error is not null, because);
        result.Failed(expected);
    }

    [Fact]
    public async Task Two_consumes_of_the_last_unit_racing_use_it_once()
    {
        var player = await backend.NewPlayerAsync();
        await BuyAsync(player, ("buff.retry", 1));
        var instance = (await backend.InventoryAsync(player)).Inventory.Single().ItemInstanceId;

        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            backend.CallAsync<ConsumeItemRequest, ConsumeItemAnswer>(BackendRoutes.ConsumeItem, new ConsumeItemRequest(instance, 1), player)));

        var consumed = Assert.Single(results, result => result.Answer is not null);
        Assert.Equal(0, consumed.Answer!.RemainingUses);
        Assert.All(results.Where(result => result.Answer is null), result => result.Failed(BackendErrorCode.ItemInstanceNotFound));
        Assert.Empty((await backend.InventoryAsync(player)).Inventory);
    }

    [Fact]
    public async Task Consuming_more_uses_than_an_entry_has_is_refused_and_changes_nothing()
    {
        var player = await backend.NewPlayerAsync();
        await BuyAsync(player, ("buff.healthup", 2));
        var instance = (await backend.InventoryAsync(player)).Inventory.Single().ItemInstanceId;

        (await backend.CallAsync<ConsumeItemRequest, ConsumeItemAnswer>(BackendRoutes.ConsumeItem, new ConsumeItemRequest(instance, 3), player))
            .Failed(BackendErrorCode.NotEnoughRemainingUses);
        var one = (await backend.CallAsync<ConsumeItemRequest, ConsumeItemAnswer>(BackendRoutes.ConsumeItem, new ConsumeItemRequest(instance, 1), player)).Ok();

        Assert.Equal(1, one.RemainingUses);
    }

    [Fact]
    public async Task Concurrent_purchases_by_one_player_take_exactly_what_they_grant()
    {
        var player = await backend.NewPlayerAsync();

        // Twelve carts of one Health Up (100) each against 500 souls: at most five can go through.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => TryBuyAsync(player, "buff.healthup", 1)));

        var granted = outcomes.Count(bought => bought);
        var inventory = await backend.InventoryAsync(player);
        var owned = inventory.Inventory.SingleOrDefault(item => item.ItemId == "buff.healthup")?.RemainingUses ?? 0;
        Assert.Equal(5, granted);
        Assert.Equal(granted, owned);
        Assert.Equal(StartingSouls - (100 * granted), inventory.VirtualCurrency["SL"]);
    }

    [Fact]
    public async Task A_validated_receipt_grants_its_bundle_once_and_is_refused_the_second_time_by_anyone()
    {
        var alice = await backend.NewPlayerAsync();
        var bob = await backend.NewPlayerAsync();
        var (json, signature) = backend.SignReceipt("GPA.1111-2222-3333-44444", CatalogConventions.StartBundleId);

        (await ValidateAsync(alice, json, signature)).Ok();
        (await ValidateAsync(alice, json, signature)).Failed(BackendErrorCode.ReceiptAlreadyRedeemed);
        (await ValidateAsync(bob, json, signature)).Failed(BackendErrorCode.ReceiptAlreadyRedeemed);

        var inventory = await backend.InventoryAsync(alice);
        Assert.Equal(StartingSouls + 500, inventory.VirtualCurrency["SL"]);
        Assert.Contains(inventory.Inventory, item => item.ItemId == CatalogConventions.StartBundleId && item.RemainingUses is null);
        Assert.Equal(3, inventory.Inventory.Single(item => item.ItemId == "buff.healthup").RemainingUses);
        Assert.Equal(2, inventory.Inventory.Single(item => item.ItemId == "buff.doubledamage").RemainingUses);
        Assert.Equal(1, inventory.Inventory.Single(item => item.ItemId == "buff.retry").RemainingUses);
        Assert.Equal(StartingSouls, await backend.SoulsAsync(bob));
    }

    [Fact]
    public async Task A_soul_pack_credits_its_main_and_bonus_souls_and_advert_removal_is_owned()
    {
        var player = await backend.NewPlayerAsync();
        var pack = backend.SignReceipt("GPA.pack-" + Guid.NewGuid().ToString("N"), "souls.medium");
        var noAds = backend.SignReceipt("GPA.noads-" + Guid.NewGuid().ToString("N"), CatalogConventions.NoAdsId);

        (await ValidateAsync(player, pack.Json, pack.Signature)).Ok();
        (await ValidateAsync(player, noAds.Json, noAds.Signature)).Ok();

        var inventory = await backend.InventoryAsync(player);
        Assert.Equal(StartingSouls + 1400, inventory.VirtualCurrency["SL"]);
        Assert.Contains(inventory.Inventory, item => item.ItemId == CatalogConventions.NoAdsId);
    }

    [Fact]
    public async Task Concurrent_redemptions_of_one_receipt_grant_once()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => backend.NewPlayerAsync()));
        var (json, signature) = backend.SignReceipt("GPA.race-" + Guid.NewGuid().ToString("N"), "souls.large");

        var results = await Task.WhenAll(players.Select(player => ValidateAsync(player, json, signature)));

        Assert.Single(results, result => result.Answer is not null);
        var souls = await Task.WhenAll(players.Select(backend.SoulsAsync));
        Assert.Equal((players.Length * StartingSouls) + 3750, souls.Sum());
    }

    public static TheoryData<string, BackendErrorCode> RefusedReceipts => new()
    {
        { "signed by another key", BackendErrorCode.ReceiptSignatureInvalid },
        { "purchase data changed after signing", BackendErrorCode.ReceiptSignatureInvalid },
        { "signature not base64", BackendErrorCode.ReceiptSignatureInvalid },
        { "unknown product", BackendErrorCode.ItemNotInCatalog },
        { "a buff sold for souls", BackendErrorCode.ProductNotForSale },
        { "purchase pending", BackendErrorCode.PurchaseNotCompleted },
        { "another package", BackendErrorCode.ReceiptMalformed },
        { "no order id", BackendErrorCode.ReceiptMalformed },
    };

    [Theory]
    [MemberData(nameof(RefusedReceipts))]
    public async Task A_receipt_that_does_not_check_out_grants_nothing(string because, BackendErrorCode expected)
    {
        var player = await backend.NewPlayerAsync();
        var orderId = "GPA.bad-" + Guid.NewGuid().ToString("N");
        var (json, signature) = because switch
        {
            "signed by another key" => SignWithOtherKey(orderId),
            "purchase data changed after signing" => Tamper(backend.SignReceipt(orderId, "souls.small")),
            "signature not base64" => (backend.SignReceipt(orderId, "souls.small").Json, "not*base64"),
            "unknown product" => backend.SignReceipt(orderId, "souls.enormous"),
            "a buff sold for souls" => backend.SignReceipt(orderId, "buff.healthup"),
            "purchase pending" => backend.SignReceipt(orderId, "souls.small", purchaseState: 4),
            "another package" => SignRaw($$"""{"orderId":"{{orderId}}","packageName":"com.other","productId":"souls.small","purchaseState":0}"""),
            "no order id" => SignRaw("""{"packageName":"com.shirokage.game","productId":"souls.small","purchaseState":0}"""),
            _ => throw new ArgumentOutOfRangeException(nameof(because)),
        };

        (await ValidateAsync(player, json, signature)).Failed(expected);

        var inventory = await backend.InventoryAsync(player);
        Assert.Equal(StartingSouls, inventory.VirtualCurrency["SL"]);
        Assert.Empty(inventory.Inventory);
    }

    private (string, string) SignWithOtherKey(string orderId)
    {
        using var other = System.Security.Cryptography.RSA.Create(2048);
        return backend.SignReceipt(orderId, "souls.small", key: other);
    }

    private static (string, string) Tamper((string Json, string Signature) receipt) =>
        (receipt.Json.Replace("souls.small", "souls.large", StringComparison.Ordinal), receipt.Signature);

    private (string, string) SignRaw(string json) =>
        (json, Convert.ToBase64String(backend.StoreKey.SignData(
            System.Text.Encoding.UTF8.GetBytes(json),
            System.Security.Cryptography.HashAlgorithmName.SHA1,
            System.Security.Cryptography.RSASignaturePadding.Pkcs1)));

    private Task<CallResult<ValidateStoreReceiptAnswer>> ValidateAsync(TestPlayer player, string json, string signature) =>
        backend.CallAsync<ValidateStoreReceiptRequest, ValidateStoreReceiptAnswer>(
            BackendRoutes.ValidateStoreReceipt, new ValidateStoreReceiptRequest("USD", 99, json, signature), player);

    private async Task<StartPurchaseAnswer> StartAsync(TestPlayer player, params (string ItemId, int Quantity)[] lines) =>
        (await backend.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(
            BackendRoutes.StartPurchase, new StartPurchaseRequest(lines.Select(line => new PurchaseLine(line.ItemId, line.Quantity)).ToList()), player)).Ok();

    private async Task PayAsync(TestPlayer player, string orderId) =>
        (await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(orderId, "SL", Provider), player)).Ok();

    private Task<CallResult<ConfirmPurchaseAnswer>> ConfirmAsync(TestPlayer player, string orderId) =>
        backend.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(orderId), player);

    private async Task BuyAsync(TestPlayer player, params (string ItemId, int Quantity)[] lines)
    {
        var order = await StartAsync(player, lines);
        await PayAsync(player, order.OrderId);
        (await ConfirmAsync(player, order.OrderId)).Ok();
    }

    /// <summary>The three steps as the game runs them; false at the first refusal, which must be for lack of souls.</summary>
    private async Task<bool> TryBuyAsync(TestPlayer player, string itemId, int quantity)
    {
        var order = await StartAsync(player, (itemId, quantity));
        var paid = await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", Provider), player);
        if (paid.Answer is null)
        {
            paid.Failed(BackendErrorCode.InsufficientFunds);
            return false;
        }
        var confirmed = await ConfirmAsync(player, order.OrderId);
        if (confirmed.Answer is null)
        {
            confirmed.Failed(BackendErrorCode.InsufficientFunds);
            return false;
        }
        return true;
    }
}
