/*
 * Covers the buff shop from cart to purchase, offline and against a scripted backend. Each test
 * sets souls, prices and counts on a fresh MenuRig, opens the shop and changes the cart through a
 * buff's row; the panel keeps the totals, the souls text and the confirm button in step with the
 * rows. Offline, a confirmed cart is settled on the device. Logged in, it goes through
 * StartPurchase, PayForPurchase and ConfirmPurchase, after which a ReadInventory answer supplies
 * souls and counts.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Tests.Shop;

public sealed class BuffShopTests
{
    private readonly MenuRig rig = new();

    private UpgradeUIManager Panel => rig.Buffs;

    /// <summary>
    /// Each row hits one limit. With 100 souls at price 30, three units cost 90 and a fourth press
    /// fails for want of souls. With 90 owned, 10 more reach the owned cap of 100. With none owned,
    /// 30 presses stop at 25, the cap per buff in one cart. With 3 owned and 2 presses no limit is
    /// met.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string, string> CartLimits => new()
    {
        // souls, price, owned, presses of plus, units in the cart, souls text, owned text
        { 100, 30, 0, 4, 3, "10", "0[+3]" },
        { 90, 30, 0, 4, 3, "0", "0[+3]" },
        { 10000, 1, 90, 15, 10, "9990", "90[+10]" },
        { 10000, 1, 0, 30, 25, "9975", "0[+25]" },
        { 10000, 1, 3, 2, 2, "9998", "3[+2]" },
        { 10000, 1, 100, 1, 0, "10000", "100" },
        // An inventory above the cap leaves no room rather than breaking the row.
        { 10000, 1, 130, 1, 0, "10000", "130" },
    };

    [Theory]
    [MemberData(nameof(CartLimits))]
    public void The_cart_stops_at_the_souls_the_per_buff_cap_and_the_owned_cap(int souls, int price, int owned, int presses, int inCart, string soulsText, string ownedText)
    {
        // Souls, price and owned count are set before the shop opens, so the row and the panel
        // start from them.
        rig.Run.Souls = souls;
        var buff = rig.Buff(BuffCatalogIds.HealthUp);
        buff.Price = price;
        buff.BuffCount = owned;
        rig.OpenShop();
        var row = rig.RowOf(BuffCatalogIds.HealthUp);

        // Presses past the limit are made on purpose: they must change nothing, neither the count
        // nor the totals.
        for (var i = 0; i < presses; i++)
        {
            row.CartChangeNum(1);
        }

        Assert.Equal(inCart, row.inCart);
        Assert.Equal(inCart * price, Panel.TotalSoulsNeedInCart);
        Assert.Equal(inCart, Panel.TotalBuffsInCart);
        // The souls text shows what would remain after buying, for example 100 - 3 * 30 = 10,
        // while the run's own souls are untouched until the purchase.
        Assert.Equal(soulsText, Panel.SoulsText!.Text);
        Assert.Equal(ownedText, row.Owned!.Text);
        Assert.Equal(inCart > 0, Panel.ConfirmPurchaseButton!.IsInteractable);
    }

    [Fact]
    public void A_jump_past_the_per_buff_cap_is_refused_whole_and_emptying_the_cart_gives_the_souls_back()
    {
        rig.Run.Souls = 10000;
        rig.OpenShop();
        var row = rig.RowOf(BuffCatalogIds.HealthUp);

        // 30 is above the cap of 25 and is refused outright, leaving 0 instead of being cut down
        // to 25.
        row.SetCartNum(30);
        Assert.Equal(0, row.inCart);
        row.SetCartNum(4);
        // 4 - 10 would be negative; the cart stops at 0 and the souls text returns to the full
        // 10000.
        row.CartChangeNum(-10);

        Assert.Equal(0, row.inCart);
        Assert.Equal(0, Panel.TotalSoulsNeedInCart);
        Assert.Equal("10000", Panel.SoulsText!.Text);
        Assert.False(Panel.ConfirmPurchaseButton!.IsInteractable);
    }

    /// <summary>
    /// Shortening starts at 1000000 and cuts off rather than rounds: 1999999 is still 1999K, and
    /// 2500000 is 2M. Thousands are used up to 1999K, millions from 2000000, and int.MaxValue,
    /// about 2.147 billion, reads 2B. Negative numbers are shown in full.
    /// </summary>
    public static TheoryData<int, string> Shortened => new()
    {
        { 999999, "999999" },
        { -5, "-5" },
        { 1000000, "1000K" },
        { 1500000, "1500K" },
        { 1999999, "1999K" },
        { 2000000, "2M" },
        { 2500000, "2M" },
        { 12333333, "12M" },
        { int.MaxValue, "2B" },
    };

    [Theory]
    [MemberData(nameof(Shortened))]
    public void Souls_read_in_full_below_a_million_and_shortened_above(int souls, string text) =>
        Assert.Equal(text, UpgradeUIManager.GetShortenedNumber(souls));

    [Fact]
    public void There_is_a_row_per_buff_with_its_picture_name_price_and_description_newest_on_top()
    {
        rig.OpenShop();
        var rows = Panel.ListOfUpgrades!;
        var buffs = rig.Run.BuffsList;

        // The list keeps the order of the run's buffs, although on screen the rows run the other
        // way.
        Assert.Equal(buffs.Select(b => b.BuffID), rows.Select(r => r.buffAssigned!.BuffID));
        Assert.All(rows, r =>
        {
            var buff = r.buffAssigned!;
            Assert.True(r.SceneObject.ActiveSelf);
            Assert.Equal(buff.Name, r.Text!.Text);
            Assert.Equal(buff.Name, r.SceneObject.Name);
            Assert.Equal(buff.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Price!.Text);
            Assert.Equal(buff.Description, r.Description!.Text);
            // The picture is drawn with strokes on its tile.
            Assert.NotEmpty(r.Sprite!.SceneObject.Transform.Children);
        });
        // Each new row took the first place: the last buff's row is the highest.
        var heights = rows.Select(r => Engine.UI.UIRect.Of(r.SceneObject).ScreenRect.Center.Y).ToList();
        // Y grows upwards here, so heights already in ascending order mean that each later row
        // sits above the one before.
        Assert.Equal(heights.OrderBy(h => h), heights);

        // A second call makes no second row of a buff.
        Panel.InitUpgradeUI();
        Assert.Equal(buffs.Count, Panel.ListOfUpgrades!.Count);
    }

    [Fact]
    public void Reopening_the_panel_empties_the_cart_and_restores_the_souls()
    {
        rig.Run.Souls = 1000;
        rig.OpenShop();
        rig.RowOf(BuffCatalogIds.HealthUp).SetCartNum(3);
        // Three units at the buff's price of 100 take 300 of the 1000 souls.
        Assert.Equal("700", Panel.SoulsText!.Text);

        // The panel has to be left and entered again, since it is the opening that resets the
        // cart.
        rig.Phases.ChangePhase(GamePhaseController.Phase.MainMenu);
        rig.Main.Game.RunFor(0.5f);
        rig.OpenShop();

        Assert.All(Panel.ListOfUpgrades!, static r => Assert.Equal(0, r.inCart));
        Assert.Equal(0, Panel.TotalSoulsNeedInCart);
        Assert.Equal(0, Panel.TotalBuffsInCart);
        Assert.Equal("1000", Panel.SoulsText.Text);
        Assert.Equal("0", rig.RowOf(BuffCatalogIds.HealthUp).Owned!.Text);
    }

    [Fact]
    public void Offline_a_confirmed_cart_becomes_owned_on_the_device_and_its_price_leaves_the_souls()
    {
        rig.Run.Souls = 50;
        rig.Buff(BuffCatalogIds.HealthUp).Price = 20;
        rig.Buff(BuffCatalogIds.DoubleDamage).Price = 20;
        rig.OpenShop();
        rig.RowOf(BuffCatalogIds.HealthUp).CartChangeNum(1);
        rig.RowOf(BuffCatalogIds.DoubleDamage).CartChangeNum(1);

        Assert.True(Panel.ConfirmPurchaseButton!.Click());

        // Both buffs cost 20, so 50 - 20 - 20 leaves 10.
        Assert.Equal(10, rig.Run.Souls);
        Assert.Equal(1, rig.Buff(BuffCatalogIds.HealthUp).BuffCount);
        Assert.Equal(1, rig.Buff(BuffCatalogIds.DoubleDamage).BuffCount);
        Assert.Equal("10", Panel.SoulsText!.Text);
        Assert.Equal("1", rig.RowOf(BuffCatalogIds.HealthUp).Owned!.Text);
        Assert.Equal(0, Panel.TotalSoulsNeedInCart);
        Assert.Equal(0, Panel.TotalBuffsInCart);
        Assert.True(rig.Sounding(SFX.ItemPurchase));
        // Offline, the purchase must not reach the backend at all.
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.StartPurchase)));
    }

    /// <summary>
    /// Logs in, opens the shop and fills the cart with two HealthUp and one Revive, 400 souls in
    /// total. Opening while logged in requests the inventory; it is answered here, so any
    /// unanswered ReadInventory later on comes from the purchase itself.
    /// </summary>
    private void FillCartOnline()
    {
        rig.LogIn();
        rig.Run.Souls = 1000;
        rig.OpenShop();
        rig.Succeed(nameof(IBackendClient.ReadInventory), Inventory(1000));
        rig.RowOf(BuffCatalogIds.HealthUp).SetCartNum(2);
        rig.RowOf(BuffCatalogIds.Revive).SetCartNum(1);
    }

    /// <summary>
    /// Builds an inventory answer with souls as its only currency; without items the player owns no
    /// buffs.
    /// </summary>
    private static InventoryAnswer Inventory(int souls, params InventoryItem[] items) =>
        new(new Dictionary<string, int> { [VirtualCurrencies.Souls] = souls }, items);

    [Fact]
    public void Logged_in_the_cart_is_bought_in_three_steps_and_the_counts_and_souls_come_from_the_inventory()
    {
        FillCartOnline();

        Panel.ConfirmCartPurchase();

        var start = rig.Backend.Pending(nameof(IBackendClient.StartPurchase)).RequestAs<StartPurchaseRequest>();
        // Both sides are sorted by item id, because the order of the lines in the request does not
        // matter.
        Assert.Equal(
            new[] { new PurchaseLine(BuffCatalogIds.HealthUp, 2), new PurchaseLine(BuffCatalogIds.Revive, 1) }.OrderBy(l => l.ItemId),
            start.Items.OrderBy(l => l.ItemId));
        // From the first request until the last answer, the blocker covers the panel and the
        // confirm button is off, so the cart cannot be bought twice.
        Assert.True(Panel.PurchaseBlocker!.ActiveSelf);
        Assert.False(Panel.ConfirmPurchaseButton!.IsInteractable);

        rig.Succeed(nameof(IBackendClient.StartPurchase), new StartPurchaseAnswer("ORDER7", [], VirtualCurrencies.Souls, 400));
        var pay = rig.Backend.Pending(nameof(IBackendClient.PayForPurchase)).RequestAs<PayForPurchaseRequest>();
        Assert.Equal(new PayForPurchaseRequest("ORDER7", VirtualCurrencies.Souls, "Title" + rig.Account.GetTitleID), pay);

        rig.Succeed(nameof(IBackendClient.PayForPurchase), new PayForPurchaseAnswer("ORDER7", "Paid", VirtualCurrencies.Souls, 400));
        Assert.Equal(new ConfirmPurchaseRequest("ORDER7"), rig.Backend.Pending(nameof(IBackendClient.ConfirmPurchase)).RequestAs<ConfirmPurchaseRequest>());
        Assert.True(Panel.PurchaseBlocker.ActiveSelf);

        rig.Succeed(nameof(IBackendClient.ConfirmPurchase), new ConfirmPurchaseAnswer("ORDER7", []));
        Assert.False(Panel.PurchaseBlocker.ActiveSelf);
        Assert.True(rig.Sounding(SFX.ItemPurchase));
        Assert.All(Panel.ListOfUpgrades!, static r => Assert.Equal(0, r.inCart));

        // The service's inventory, not the device's sums, gives the new counts and souls.
        rig.Succeed(nameof(IBackendClient.ReadInventory), Inventory(
            620,
            new InventoryItem(BuffCatalogIds.HealthUp, "H1", 1),
            new InventoryItem(BuffCatalogIds.HealthUp, "H2", 2),
            new InventoryItem(BuffCatalogIds.Revive, "R1", 1)));
        Assert.Equal(620, rig.Run.Souls);
        Assert.Equal(3, rig.Buff(BuffCatalogIds.HealthUp).BuffCount);
        Assert.Equal(1, rig.Buff(BuffCatalogIds.Revive).BuffCount);
        Assert.Equal("3", rig.RowOf(BuffCatalogIds.HealthUp).Owned!.Text);
        Assert.Equal("620", Panel.SoulsText!.Text);
        Assert.False(Panel.ConfirmPurchaseButton.IsInteractable);
    }

    [Theory]
    [InlineData(nameof(IBackendClient.StartPurchase))]
    [InlineData(nameof(IBackendClient.PayForPurchase))]
    [InlineData(nameof(IBackendClient.ConfirmPurchase))]
    public void A_failed_step_leaves_the_cart_the_souls_and_the_counts_as_they_were(string failing)
    {
        FillCartOnline();
        Panel.ConfirmCartPurchase();
        // Answers the steps in order until the failing one is reached. ConfirmPurchase is last, so
        // it is only ever failed here and needs no successful answer below.
        foreach (var step in new[] { nameof(IBackendClient.StartPurchase), nameof(IBackendClient.PayForPurchase), nameof(IBackendClient.ConfirmPurchase) })
        {
            if (step == failing)
            {
                rig.Fail(step, BackendErrorCode.InsufficientFunds, "not enough souls");
                break;
            }
            object answer = step == nameof(IBackendClient.StartPurchase)
                ? new StartPurchaseAnswer("ORDER7", [], VirtualCurrencies.Souls, 400)
                : new PayForPurchaseAnswer("ORDER7", "Paid", VirtualCurrencies.Souls, 400);
            rig.Succeed(step, answer);
        }

        Assert.Equal(2, rig.RowOf(BuffCatalogIds.HealthUp).inCart);
        Assert.Equal(1, rig.RowOf(BuffCatalogIds.Revive).inCart);
        // The cart survives the failure, so the player can confirm again without refilling it.
        Assert.Equal(400, Panel.TotalSoulsNeedInCart);
        Assert.Equal(3, Panel.TotalBuffsInCart);
        Assert.Equal(1000, rig.Run.Souls);
        Assert.Equal(0, rig.Buff(BuffCatalogIds.HealthUp).BuffCount);
        Assert.True(Panel.ConfirmPurchaseButton!.IsInteractable);
        Assert.False(Panel.PurchaseBlocker!.ActiveSelf);
        Assert.True(rig.Sounding(SFX.ButtonNegative));
        // The player hears the negative sound but sees no pop-up; the backend's message goes to
        // the error log.
        Assert.Null(rig.ShownPopUp());
        Assert.True(rig.Main.Game.LogLines.Contains(Engine.Diagnostics.LogLevel.Error, "not enough souls"));
        // No inventory read may be left pending: a failed purchase does not trigger the refresh
        // that a completed one does.
        Assert.DoesNotContain(rig.Backend.Calls, c => c.Operation == nameof(IBackendClient.ReadInventory) && !c.Answered);
    }

    [Fact]
    public void The_special_shop_button_shows_only_while_logged_in_with_a_special_shop_and_opens_it()
    {
        var special = new Engine.Core.SceneObject(rig.Main.Game.World, "SpecialShop").AddComponent(new SpecialShopManager());
        rig.Main.Game.World.Spawn(special.SceneObject);
        Panel.SpecialShop = special;
        // The special shop starts closed, so that targetOn at the end can only come from the
        // button.
        special.EndUI();

        rig.OpenShop();
        Assert.False(Panel.SpecialShopButton!.ActiveSelf);
        // Going back to the main menu makes the next OpenShop a fresh opening, at which the
        // button's visibility is decided again, now logged in.
        rig.Phases.ChangePhase(GamePhaseController.Phase.MainMenu);
        rig.LogIn();
        rig.OpenShop();
        Assert.True(Panel.SpecialShopButton.ActiveSelf);

        Assert.True(Panel.SpecialShopButton.GetComponent<Engine.UI.Button>()!.Click());
        Assert.True(special.targetOn);
    }

    [Fact]
    public void The_panel_opens_without_the_purchase_veil_whatever_the_start_up_reads_did()
    {
        // Uses a plain main scene instead of the rig, so the shop is seen as normal start-up
        // leaves it.
        var game = new Play.MainSceneGame();
        var shop = game.Phases.ShopUI!;

        Assert.True(game.Scene.MainMenu.Shop.Click());
        game.Game.RunFor(0.5f);

        Assert.True(shop.UpgradeUI!.SceneObject.ActiveSelf);
        Assert.False(shop.UpgradeUI.PurchaseBlocker!.ActiveSelf);
        // 500 is the souls balance this scene starts with, shown in full because the cart is
        // empty.
        Assert.Equal("500", shop.UpgradeUI.SoulsText!.Text);
    }
}
