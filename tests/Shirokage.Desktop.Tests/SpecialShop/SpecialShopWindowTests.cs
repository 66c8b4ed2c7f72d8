/*
 * Tests the special shop and the store's purchase sheet by driving a complete online game with
 * scripted pointer clicks. OpenShop builds the clicks that lead from the main menu to the shop,
 * and Run or RaylibHost plays them in a window. A test may open several windows in turn on one
 * world, so the state left by one run is where the next begins. Looks are judged from screenshots
 * by the share of pixels in a rectangle that pass a colour test, and purchases by the state of the
 * sheet, the pop-up and the game manager.
 */
using Raylib_cs;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;

namespace Shirokage.Desktop.Tests.SpecialShop;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so tests that open windows take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SpecialShopWindowTests : IDisposable
{
    // The panel fades in over a quarter of a second; a few frames more and it has settled.
    private const int SettleFrames = 30;
    /// <summary>
    /// Both the price test and the sheet test look the pack up by this id with Single, so exactly
    /// one offer must carry it.
    /// </summary>
    private const string Pack = "souls.medium";

    /// <summary>
    /// Made anew for each test, as xUnit creates an instance per test, and removed with its
    /// pictures in Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-shop-shots-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public async Task The_special_shop_shows_the_stores_prices_in_the_players_currency()
    {
        // The games run one after the other: ShootShopAsync disposes the first before the second
        // starts. They must not overlap, because starting a game clears the registered instances.
        var euro = await ShootShopAsync("EUR");
        var yen = await ShootShopAsync("JPY");

        Assert.Equal("€2.99", euro.Price);
        Assert.Equal("¥480", yen.Price);
        foreach (var shot in new[] { euro, yen })
        {
            // Each soul pack's price sits on an accent button in light letters; the title is drawn in full light.
            Assert.InRange(AccentShare(shot.Picture, shot.PriceButton), 0.4, 0.97);
            // The upper limit matters too: a label area that is almost wholly bright would be a
            // blank light patch, not letters.
            Assert.InRange(shot.Picture.BrightShare(shot.PriceLabel.X, shot.PriceLabel.Y, shot.PriceLabel.Width, shot.PriceLabel.Height), 0.02, 0.6);
            Assert.True(shot.Picture.BrightShare(shot.Title.X, shot.Title.Y, shot.Title.Width, shot.Title.Height) > 0.05, "the title is not drawn");
            // The pack's picture from the image table: its gems in the accent and its light rim.
            Assert.InRange(AccentShare(shot.Picture, shot.PackPicture), 0.05, 0.5);
            Assert.True(shot.Picture.BrightShare(shot.PackPicture.X, shot.PackPicture.Y, shot.PackPicture.Width, shot.PackPicture.Height) > 0.05, "the pack's picture has no light rim");
        }
        // The same offers in both, told apart only by their prices.
        Assert.Equal(0, Differing(euro.Picture, yen.Picture, euro.Name));
        Assert.True(Differing(euro.Picture, yen.Picture, euro.PriceLabel) > 20, "the two currencies' prices look the same");
    }

    [WindowFact]
    public async Task A_click_on_an_offer_raises_the_stores_sheet_over_the_shop_and_Buy_completes_the_purchase()
    {
        await using var game = await OnlineWindowGame.StartAsync("USD");
        var shop = game.Shop;
        var pack = shop.Currencies!.Single(c => c.bundleId == Pack);
        var sheet = game.Online.Store.Sheet!;
        var shot = Path.Combine(folder, "sheet.png");

        // First window: the special shop opens from the buff shop, the pack's price button is clicked and the sheet comes up.
        Run(game, OpenShop(game).Click(PointerScript.CentreOf(UIRect.Of(pack.theButton!.SceneObject))).Idle(4), shot);

        Assert.True(sheet.IsShown, "the store's sheet did not come up");
        // The sheet writes the amount followed by the currency code, unlike the shop's buttons,
        // which put the symbol first.
        Assert.Equal(("1200 Souls + 200 bonus", "2.99 USD"), (sheet.ProductText!.Text, sheet.PriceText!.Text));
        var picture = Screenshot.Load(shot);
        // The sheet's own rectangle is reached through the parent of its Buy button, so moving the
        // button to another parent changes what is measured.
        var sheetRect = PointerScript.PixelsOf(UIRect.Of(sheet.BuyButton!.SceneObject.Transform.Parent!.SceneObject), margin: 4);
        Assert.True(LightShare(picture, sheetRect) > 0.5, "the sheet is not drawn in its light colour");
        var buy = PointerScript.PixelsOf(UIRect.Of(sheet.BuyButton.SceneObject), margin: 6);
        Assert.True(GreenShare(picture, buy) > 0.5, "the Buy button is not green");
        // Behind the sheet's veil the shop's title is dimmed.
        var title = PointerScript.PixelsOf(UIRect.Of(shop.SceneObject.Transform.Find("Title")!.SceneObject));
        // Without the veil the same title has over 5% bright pixels in the price test; here not
        // one may pass 200.
        Assert.Equal(0, picture.BrightShare(title.X, title.Y, title.Width, title.Height, threshold: 200));
        // The blocker must be up while the purchase is still undecided.
        Assert.True(PaymentManager.Instance!.PurchaseBlocker!.ActiveSelf);

        // Second window: Buy; the service validates the receipt and the player is thanked.
        var thanked = false;
        // The sheet is still open from the first window, since it belongs to the world. The limit
        // of 600 frames is 10 seconds of game time, and the run ends sooner once the thanks
        // appear.
        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = new PointerScript().Idle(2).Click(PointerScript.CentreOf(UIRect.Of(sheet.BuyButton.SceneObject))).Idle(600).Build(),
            MaxFrames = 600,
            FixedFrameDelta = 1f / 60,
            Audio = false,
            BeforeFrame = frame =>
            {
                // Text and visibility are both required: the text alone would not prove that the
                // pop-up is on screen. The popup is read before each frame.
                thanked = PopUpManager.Instance!.NormalTextElement!.DisplayText!.Text == PaymentManager.ThanksText
                    && PopUpManager.Instance.NormalTextElement.SceneObject.ActiveSelf;
                if (thanked)
                {
                    frame.Close();
                }
            },
        });

        Assert.True(thanked, "no thanks after Buy");
        Assert.False(sheet.IsShown);
        // An empty list shows that the purchase was finished with the store, not just paid for.
        Assert.Empty(game.Online.Store.PendingPurchases);
    }

    [WindowFact]
    public async Task Buying_noads_in_the_window_makes_the_player_ad_free_and_the_offer_goes()
    {
        await using var game = await OnlineWindowGame.StartAsync("USD");
        var shop = game.Shop;
        var offer = shop.RemoveAdButton!;
        var sheet = game.Online.Store.Sheet!;

        // Latched with |= in the frame callback, because the sheet closes after Buy and a look at
        // the end would miss it.
        var sheetUp = false;
        // The Buy button's position is read before the sheet has come up, so showing the sheet
        // must not move it. The six idle frames give it time to appear before the second click.
        var script = OpenShop(game).Click(PointerScript.CentreOf(UIRect.Of(offer.theButton!.SceneObject))).Idle(6)
            .Click(PointerScript.CentreOf(UIRect.Of(sheet.BuyButton!.SceneObject))).Idle(600);
        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            FixedFrameDelta = 1f / 60,
            Audio = false,
            BeforeFrame = frame =>
            {
                sheetUp |= sheet.IsShown;
                // Ends the run as soon as the purchase takes effect; otherwise the long idle tail
                // runs out and the check below fails.
                if (GameManager._Instance!.AdFree)
                {
                    frame.Close();
                }
            },
        });

        Assert.True(sheetUp, "the purchase did not go through the store's sheet");
        Assert.Equal("$2.49", offer.PriceText!.Text);
        Assert.True(GameManager._Instance!.AdFree, "the inventory read after the purchase did not make the player ad-free");

        // The thanks answered, back to the buff shop and in again: the offer is gone for the ad-free player.
        var buffShop = game.Scene.Phases.ShopUI!.UpgradeUI!;
        var thanks = PopUpManager.Instance!.NormalTextElement!;
        Assert.Equal(PaymentManager.ThanksText, thanks.DisplayText!.Text);
        // The pop-up is confirmed before the shop's back button is clicked. Each wait of 30 frames
        // is half a second, twice the length of the fade.
        Run(game, new PointerScript().Idle(SettleFrames).Click(PointerScript.CentreOf(UIRect.Of(thanks.ConfirmButton!.SceneObject))).Idle(SettleFrames)
            .Click(PointerScript.CentreOf(UIRect.Of(shop.CloseButton!.SceneObject))).Idle(SettleFrames));
        Assert.False(shop.SceneObject.ActiveSelf, "the back button did not close the special shop");
        Assert.True(buffShop.SpecialShopButton!.ActiveInHierarchy, "the buff shop is not back");
        // The offer is checked after the shop has been opened again, so its visibility reflects
        // the ad-free state at opening.
        Run(game, new PointerScript().Idle(2).Click(PointerScript.CentreOf(UIRect.Of(buffShop.SpecialShopButton))).Idle(SettleFrames));
        Assert.False(offer.SceneObject.ActiveSelf, "the remove-adverts offer is still shown to an ad-free player");
    }

    /// <summary>
    /// Starts a game in the given currency, photographs its special shop and returns plain data.
    /// Texts and rectangles are read before the game is disposed at the end of the method, so the
    /// caller can compare two games that no longer exist.
    /// </summary>
    private async Task<ShopShot> ShootShopAsync(string currency)
    {
        await using var game = await OnlineWindowGame.StartAsync(currency);
        var shop = game.Shop;
        var pack = shop.Currencies!.Single(c => c.bundleId == Pack);
        var path = Path.Combine(folder, currency + ".png");
        Run(game, OpenShop(game), path);
        // Checked before the measurements, so a missed click is reported as such and not as a
        // wrong colour.
        Assert.True(shop.SceneObject.ActiveSelf, "the buff shop's button did not open the special shop");
        return new ShopShot(
            Screenshot.Load(path),
            pack.Price!.Text,
            PointerScript.PixelsOf(UIRect.Of(pack.theButton!.SceneObject), margin: 3),
            PointerScript.PixelsOf(UIRect.Of(pack.Price.SceneObject)),
            PointerScript.PixelsOf(UIRect.Of(pack.mainSoulsText!.SceneObject)),
            PointerScript.PixelsOf(UIRect.Of(shop.SceneObject.Transform.Find("Title")!.SceneObject)),
            PointerScript.PixelsOf(UIRect.Of(pack.theImage!.SceneObject)));
    }

    /// <summary>From the main menu: the shop button, then the buff shop's special offers button, then the panel settles.</summary>
    private static PointerScript OpenShop(OnlineWindowGame game)
    {
        // Click positions are worked out here, before the first frame runs, so opening the buff
        // shop must leave its button where it was laid out.
        var buffShop = game.Scene.Phases.ShopUI!.UpgradeUI!;
        return new PointerScript().Idle(4)
            .Click(PointerScript.CentreOf(UIRect.Of(game.Scene.MainMenu.Shop.SceneObject))).Idle(SettleFrames + 20)
            .Click(PointerScript.CentreOf(UIRect.Of(buffShop.SpecialShopButton!))).Idle(SettleFrames);
    }

    /// <summary>
    /// Plays the script to its last frame and, given a path, takes the picture on that frame.
    /// Trailing idle frames therefore decide how settled the picture is.
    /// </summary>
    private static void Run(OnlineWindowGame game, PointerScript script, string? screenshot = null)
    {
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            ScreenshotPath = screenshot,
            ScreenshotFrames = script.Frames,
            FixedFrameDelta = 1f / 60,
            Audio = false,
        });
        // The host reports the path of the picture it wrote; comparing it catches a missing
        // screenshot before a test tries to load it.
        if (screenshot is not null)
        {
            Assert.Equal(screenshot, result.ScreenshotPath);
        }
    }

    /// <summary>
    /// Returns the part of the rectangle's pixels that pass the test, from 0 to 1: 3 hits in 10 x 2
    /// pixels give 0.15. The rectangle must lie inside the picture and have an area, as zero pixels
    /// would give NaN.
    /// </summary>
    private static double Share(Screenshot picture, (int X, int Y, int Width, int Height) r, Func<Color, bool> test)
    {
        var hits = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            for (var x = r.X; x < r.X + r.Width; x++)
            {
                hits += test(picture.At(x, y)) ? 1 : 0;
            }
        }
        // The cast comes before the division; whole-number division would turn any share below 1
        // into 0.
        return hits / (double)(r.Width * r.Height);
    }

    private static double AccentShare(Screenshot picture, (int X, int Y, int Width, int Height) r) =>
        Share(picture, r, static c => c.R > 150 && c.G < 80 && c.B < 80);

    /// <summary>
    /// Red is held below 60, so white and grey fail although their green is high; (40, 160, 80)
    /// passes.
    /// </summary>
    private static double GreenShare(Screenshot picture, (int X, int Y, int Width, int Height) r) =>
        Share(picture, r, static c => c.G > 100 && c.R < 60 && c.B < 120);

    private static double LightShare(Screenshot picture, (int X, int Y, int Width, int Height) r) =>
        Share(picture, r, static c => Screenshot.Brightness(c) > 225);

    /// <summary>
    /// Counts the pixels that differ visibly at the same place in two pictures. The rectangle must
    /// lie inside both.
    /// </summary>
    private static int Differing(Screenshot a, Screenshot b, (int X, int Y, int Width, int Height) r)
    {
        var count = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            for (var x = r.X; x < r.X + r.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                // The three channel distances are added and must exceed 30: a grey of 200 against
                // 190 gives exactly 30 and is not counted, which tolerates slight shading
                // differences.
                count += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30 ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>
    /// Holds the loaded picture with pixel rectangles instead of widgets, so it stays usable after
    /// its game is disposed.
    /// </summary>
    private sealed record ShopShot(
        Screenshot Picture,
        string Price,
        (int X, int Y, int Width, int Height) PriceButton,
        (int X, int Y, int Width, int Height) PriceLabel,
        (int X, int Y, int Width, int Height) Name,
        (int X, int Y, int Width, int Height) Title,
        (int X, int Y, int Width, int Height) PackPicture);
}
