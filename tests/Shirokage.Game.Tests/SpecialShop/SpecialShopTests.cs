using Shirokage.Backend.Contracts;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.SpecialShop;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Account;

namespace Shirokage.Game.Tests.SpecialShop;

public sealed class SpecialShopTests
{
    private static readonly MenuPalette Palette = new(ColorRgba.White, ColorRgba.Black, new ColorRgba(0.85f, 0.08f, 0.1f, 1));

    /// <summary>
    /// The buffs whose names a description can show. Health Up stands first here, yet a bundle that
    /// lists Double Damage first is described in the bundle's own order.
    /// </summary>
    private static readonly BaseBuff[] Buffs =
    [
        new() { BuffID = "buff.healthup", Name = "Health Up" },
        new() { BuffID = "buff.doubledamage", Name = "Double Damage" },
    ];

    /// <summary>
    /// Repeating an id is how a bundle holds several of one buff.
    /// </summary>
    private static CatalogBundle Bundle(int souls, params string[] ids) => new(ids, new Dictionary<string, int> { [VirtualCurrencies.Souls] = souls });

    /// <summary>
    /// Repeated ids are summed, so three "buff.healthup" read "+3 Health Up". Ids without a known
    /// buff, "noads" among them, are left out, zero souls add no line, and a missing bundle gives
    /// empty text.
    /// </summary>
    public static TheoryData<CatalogBundle?, string> Descriptions => new()
    {
        { Bundle(100, "buff.healthup", "buff.healthup", "buff.healthup"), "+3 Health Up\n+100 SOULS" },
        { Bundle(0, "buff.doubledamage", "buff.healthup", "buff.doubledamage"), "+2 Double Damage\n+1 Health Up" },
        { Bundle(0, "buff.unknown", "noads"), string.Empty },
        { Bundle(250, "buff.unknown"), "+250 SOULS" },
        { null, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void A_bundle_describes_its_buffs_by_count_in_first_order_and_its_souls_last(CatalogBundle? bundle, string description) =>
        Assert.Equal(description, BundleUIElement.Description(bundle, Buffs));

    [Theory]
    [InlineData("50", "+50 SOULS")]
    [InlineData("0", "")]
    [InlineData("fifty", "")]
    [InlineData("", "")]
    [InlineData("12.5", "")]
    public void A_soul_packs_bonus_line_is_its_whole_number_description(string description, string bonus) =>
        Assert.Equal(bonus, CurrencyUIElement.BonusText(description));

    /// <summary>
    /// Ids are matched by their beginning and by case: "souls" and "souls.b" make packs, "soul" and
    /// "Souls.big" do not, and "noads" and "buff.healthup" make no card. The list of bundles keeps
    /// catalog order; the reversal lies in the order of the children under BundleParent.
    /// </summary>
    [Fact]
    public void The_catalog_makes_soul_packs_in_order_and_bundles_in_reverse_order_once_each()
    {
        using var rig = new StoreRig();
        var shop = Build(rig);
        var catalog = new[] { "souls", "bundle", "soul", "Souls.big", "souls.b", "bundle.two", "noads", "buff.healthup" }
            .Select(static id => StoreRig.Item(id, name: id.ToUpperInvariant(), description: "5")).ToList();

        // Set up twice with the same catalog, since a repeated catalog answer must not double the
        // cards.
        shop.SetUpUIElements(catalog);
        shop.SetUpUIElements(catalog);

        Assert.Equal(["souls", "souls.b"], shop.Currencies!.Select(c => c.bundleId));
        Assert.Equal(["bundle", "bundle.two"], shop.Bundles!.Select(b => b.bundleId));
        Assert.Equal(["bundle.two", "bundle"], shop.BundleParent!.Children.Select(c => c.SceneObject.GetComponent<BundleUIElement>()!.bundleId));
        Assert.Equal(("SOULS.B", "+5 SOULS"), (shop.Currencies![1].mainSoulsText!.Text, shop.Currencies[1].BonusSoulsText!.Text));
    }

    [Fact]
    public void Opening_the_panel_validates_a_purchase_the_service_left_open()
    {
        using var rig = new StoreRig();
        rig.AnswerCatalog("pack");
        var shop = Build(rig);
        rig.BuyOnSheet("pack");
        rig.Account.Fail(nameof(IBackendClient.ValidateStoreReceipt), AccountRig.Error(BackendErrorCode.ServiceUnavailable));

        shop.StartUI();
        rig.Game.Step();

        Assert.Equal(2, rig.Backend.Of(nameof(IBackendClient.ValidateStoreReceipt)).Count);
        rig.Account.Succeed(nameof(IBackendClient.ValidateStoreReceipt), new ValidateStoreReceiptAnswer("GPA.1", "pack"));
        Assert.Empty(rig.Store.PendingPurchases);
    }

    [Fact]
    public void Opening_the_panel_prices_every_offer_and_hides_an_owned_one_time_bundle()
    {
        var prices = new Platform.Store.StorePriceList()
            .Add("souls.small", "500 Souls", new Dictionary<string, decimal> { ["USD"] = 0.99m })
            .Add(CatalogConventions.StartBundleId, "Starter", new Dictionary<string, decimal> { ["USD"] = 1.99m })
            .Add("bundle.ronin", "Ronin", new Dictionary<string, decimal> { ["USD"] = 4.99m })
            .Add(CatalogConventions.NoAdsId, "No Ads", new Dictionary<string, decimal> { ["USD"] = 2.49m });
        using var priced = new StoreRig(prices: prices);
        priced.AnswerCatalog("souls.small", CatalogConventions.StartBundleId, "bundle.ronin", CatalogConventions.NoAdsId);
        var shop = Build(priced);
        shop.SetUpUIElements(priced.Payments.Catalog!);
        // Marks the start bundle as already owned. It has a price and a card like the others, so
        // this entry is what hides it.
        shop.BundlesDonDisplay.Add(CatalogConventions.StartBundleId);

        // StartUI fills in the prices and the half second lets the panel open, after which a card
        // can be active in the hierarchy.
        shop.StartUI();
        priced.Game.RunFor(0.5f);

        var start = shop.Bundles!.Single(b => b.bundleId == CatalogConventions.StartBundleId);
        var ronin = shop.Bundles!.Single(b => b.bundleId == "bundle.ronin");
        Assert.False(start.SceneObject.ActiveSelf, "the owned one-time bundle is still offered");
        Assert.True(ronin.SceneObject.ActiveInHierarchy);
        Assert.Equal("$4.99", ronin.Price!.Text);
        Assert.Equal("$0.99", shop.Currencies!.Single().Price!.Text);
        Assert.Equal("$2.49", shop.RemoveAdButton!.PriceText!.Text);
        Assert.True(shop.RemoveAdButton.SceneObject.ActiveSelf);
        Assert.True(ronin.theButton!.Interactable && shop.Currencies![0].theButton!.Interactable && shop.RemoveAdButton.theButton!.Interactable);
        Assert.Contains("player_goes_to_real_shop", Events(priced));

        // Closing it is the way back to the buff shop.
        shop.CloseButton!.Click();
        priced.Game.RunFor(0.5f);
        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.Contains("player_goes_to_shop", Events(priced));
    }

    [Fact]
    public void Without_Google_sign_in_the_panel_asks_to_log_in_and_no_offer_can_be_bought()
    {
        using var rig = new StoreRig(googleSignedIn: false);
        rig.AnswerCatalog("pack");
        var shop = Build(rig);
        // The cards are made from items given here, so the panel has offers to label even though
        // the answered catalog holds just "pack".
        shop.SetUpUIElements([StoreRig.Item("souls.small"), StoreRig.Item("bundle.ronin")]);

        shop.StartUI();

        var labels = new[] { shop.Currencies![0].Price!, shop.Bundles![0].Price!, shop.RemoveAdButton!.PriceText! };
        Assert.All(labels, l => Assert.Equal("Log in to Google Play to Purchase.", l.Text));
        Assert.All(new Button[] { shop.Currencies[0].theButton!, shop.Bundles[0].theButton!, shop.RemoveAdButton.theButton! }, b => Assert.False(b.Interactable));
    }

    /// <summary>
    /// Being logged in is not enough: a player who is already free of adverts sees no offer, and
    /// neither does one who is not logged in. The log line states the opposite of the result, so
    /// "False" goes with a shown offer.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_remove_adverts_offer_shows_only_to_a_logged_in_player_with_adverts(bool loggedIn, bool adFree, bool shown)
    {
        using var rig = new StoreRig();
        // The game manager with its AdFree flag must exist before CheckButtonAvailable is called,
        // as the answer depends on it.
        rig.Game.Spawn<Game.Run.GameManager>("GameManager").AdFree = adFree;
        rig.Account.Account.LoggedIn = loggedIn;
        var offer = SpecialShopLayout.RemoveAdsOffer(rig.Game.World.CreateObject("GameOver"), Palette, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero);

        offer.CheckButtonAvailable();

        Assert.Equal(shown, offer.SceneObject.ActiveSelf);
        Assert.Contains(rig.Game.LogLines.Lines, l => l.Message == "Button Not Available: " + (shown ? "False" : "True"));
    }

    [Fact]
    public void An_offer_placed_without_widgets_builds_its_card_inside_its_place_and_buys_noads()
    {
        using var rig = new StoreRig(prices: new Platform.Store.StorePriceList().Add(CatalogConventions.NoAdsId, "No Ads", new Dictionary<string, decimal> { ["USD"] = 2.49m }));
        rig.AnswerCatalog(CatalogConventions.NoAdsId);
        rig.Game.Spawn<Game.Run.ColorDeterminerSystem>("Palette");
        var canvas = rig.Game.World.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var place = UIRect.CreateChild(canvas, "NoAdsOffer", new System.Numerics.Vector2(0, -300), new System.Numerics.Vector2(860, 120));

        // No button or label is assigned, so the component has to make its own when it is added;
        // theButton and PriceText are used straight after.
        var offer = place.SceneObject.AddComponent(new AdsButtonElement());
        offer.SetPrice(rig.Payments.GetLocalizedPricing(CatalogConventions.NoAdsId));

        // Compares screen rectangles, so a card built at a fixed size or place would be caught
        // when it leaves the 860 by 120 area given to it.
        var (outer, button) = (place.ScreenRect, UIRect.Of(offer.theButton!.SceneObject).ScreenRect);
        Assert.True(button.X >= outer.X && button.X + button.Width <= outer.X + outer.Width && button.Y >= outer.Y && button.Y + button.Height <= outer.Y + outer.Height, "the price button lies outside the offer's place");
        Assert.Equal("$2.49", offer.PriceText!.Text);
        // No shop panel exists in this test, so the click must reach the store by itself. The
        // sheet's product text shows that it asked for the no-adverts item.
        Assert.True(offer.theButton.Click());
        Assert.True(rig.Store.Sheet!.IsShown);
        Assert.Equal("No Ads", rig.Store.Sheet.ProductText!.Text);
    }

    /// <summary>
    /// Gives the names of the events written so far, in order. The request is a boxed pair of name
    /// and parameters, and the cast must state exactly that tuple type or it throws.
    /// </summary>
    private static List<string> Events(StoreRig rig) =>
        [.. rig.Backend.Of(nameof(Game.Account.IBackendClient.WriteEvent)).Select(static c => ((ValueTuple<string, IReadOnlyDictionary<string, object>?>)c.Request!).Item1)];

    /// <summary>
    /// The Canvas component is added before the layout is built beneath it.
    /// </summary>
    private static SpecialShopManager Build(StoreRig rig)
    {
        var canvas = rig.Game.World.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        return SpecialShopLayout.Build(canvas, Palette);
    }
}
