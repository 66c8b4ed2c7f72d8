/*
 * Tests the leaderboard, buff shop and weapon panel by running the main scene in a window and
 * judging the pixels of a screenshot. A test opens its screen through the menu button, waits until
 * it has settled, and hands its back button to ShootAndGoBack, which takes the picture and then
 * returns to the menu. Widget rectangles are worked out after that return and laid over the
 * earlier picture, so closing a screen must leave its layout unchanged. World time moves either
 * through Settle and StepUntilAsync, without a window, or through the host's frames.
 */
using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Core;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Platform;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.EndToEnd;
using Shirokage.Game.Tests.Leaderboard;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Desktop.Tests.Shop;

/// <summary>The leaderboard, the buff shop and the weapon panel as the window draws them, and their back buttons.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreensWindowTests : IDisposable
{
    // Screens fade in a quarter of a second; these many frames see every fade and slide settled.
    private const int SettleFrames = 40;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no folder or game is shared
    /// between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-menus-").FullName;
    private readonly WindowedMainScene game = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the pop-ups are
    /// laid out in it.
    /// </summary>
    public MenuScreensWindowTests() => PopUpLayout.Create(game.World);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private GamePhaseController Phases => game.Scene.Phases;

    /// <summary>The widget's rectangle in a 540 x 960 screenshot, shrunk by a margin in pixels.</summary>
    private static (int X, int Y, int Width, int Height) PixelsOf(Component widget, int margin = 0)
    {
        // Canvas y grows upwards and picture y downwards, so the top edge is Y + Height before the
        // conversion.
        var r = UIRect.Of(widget.SceneObject).ScreenRect;
        var topLeft = PointerScript.FromCanvas(new Vector2(r.X, r.Y + r.Height));
        // One scale taken from the widths serves both axes, which holds while window and canvas
        // have the same proportions.
        var scale = PointerScript.WindowWidth / Canvas.ReferenceWidth;
        // The margin comes off both sides: a widget 100 pixels wide with a margin of 4 starts 4
        // pixels further in and keeps 92. The widget must be larger than twice the margin.
        return ((int)topLeft.X + margin, (int)topLeft.Y + margin, (int)(r.Width * scale) - (2 * margin), (int)(r.Height * scale) - (2 * margin));
    }

    private static Raylib_cs.Color CentrePixel(Screenshot picture, Component widget)
    {
        var (x, y, w, h) = PixelsOf(widget);
        return picture.At(x + (w / 2), y + (h / 2));
    }

    /// <summary>A pixel just inside the widget's top-left corner, clear of any text centred on it.</summary>
    private static Raylib_cs.Color CornerPixel(Screenshot picture, Component widget)
    {
        var (x, y, _, _) = PixelsOf(widget, margin: 4);
        return picture.At(x, y);
    }

    /// <summary>
    /// Strong red with little green or blue: (200, 40, 40) passes, while white fails on green and
    /// blue.
    /// </summary>
    private static bool IsAccent(Raylib_cs.Color c) => c.R > 150 && c.G < 80 && c.B < 80;

    /// <summary>
    /// Brightness alone would let a bright tint through, so red and blue must also lie less than 30
    /// apart.
    /// </summary>
    private static bool IsLight(Raylib_cs.Color c) => Screenshot.Brightness(c) > 200 && Math.Abs(c.R - c.B) < 30;

    private void Settle(float seconds = 0.7f)
    {
        // The cast drops a part frame, so slightly less time than asked may pass; 0.7 s leaves
        // ample room over a quarter-second fade.
        for (var i = 0; i < (int)(seconds / WindowedMainScene.FrameTime); i++)
        {
            game.World.Step(WindowedMainScene.FrameTime);
        }
    }

    /// <summary>Shows the screen as it stands, takes its picture, then clicks its back button and lets the menu fade in.</summary>
    private Screenshot ShootAndGoBack(string name, Button back)
    {
        var shot = Path.Combine(folder, name);
        // The script's length is both the frame limit and the screenshot frame, so the picture
        // shows the last idle frame, before the back button is touched.
        var script = new PointerScript().Idle(4);
        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            ScreenshotPath = shot,
            ScreenshotFrames = script.Frames,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
        });
        var picture = Screenshot.Load(shot);

        // The click gets a run of its own, on the same world, so the picture is already taken and
        // loaded when the screen starts to close.
        var click = new PointerScript().Idle(2).Click(PointerScript.CentreOf(UIRect.Of(back.SceneObject))).Idle(SettleFrames);
        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = click.Build(),
            MaxFrames = click.Frames,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
        });
        // The phase and the menu object are checked separately: the controller could change phase
        // without the menu being shown.
        Assert.Equal(Phase.MainMenu, Phases.currPhase);
        Assert.True(game.Scene.MainMenu.Menu.SceneObject.ActiveSelf);
        return picture;
    }

    /// <summary>
    /// Single throws unless exactly one button of that name is found, so a renamed or doubled back
    /// button fails here.
    /// </summary>
    private static Button BackOf(Component screen) =>
        screen.SceneObject.GetComponentsInChildren<Button>().Single(static b => b.Name == "BackButton");

    [WindowFact]
    public async Task The_leaderboard_draws_the_players_row_in_the_accent_among_white_ones_and_back_returns_to_the_menu()
    {
        // Disposal runs in reverse order of declaration, so the connection is closed before the
        // service it talks to.
        await using var service = await EmbeddedService.StartAsync();
        await SeededBoard.SeedAsync(service, 8, i => 3 * i);
        using var online = OnlineServices.Connect(game.World, service.Address, service.GameDataFolder);
        var owner = new SceneObject(game.World, "AccountManager");
        var account = owner.AddComponent(new AccountManager { Backend = online.Backend });
        game.World.Spawn(owner);
        account.TryAutoLogin();
        await StepUntilAsync(() => account.LoggedIn);
        // This needs the session ticket, so it follows the login, and it precedes the opening of
        // the board so that the board can read the result. The 10 is no multiple of 3, which keeps
        // it apart from the seeded values.
        await SeededBoard.EndCleanRunAsync(service, account.lastLoginResult!.SessionTicket, 10);
        var board = Phases.LeaderboardUI!;
        Assert.True(game.Scene.MainMenu.Leaderboard.Click());
        // Full opacity matters for the colour checks: a half-faded badge would miss the accent and
        // white limits.
        await StepUntilAsync(() => board.UIGroup!.Alpha == 1);

        var picture = ShootAndGoBack("leaderboard.png", BackOf(board));

        var rows = board.ElementList;
        var own = rows.Single(r => r.Name == account.lastLoginResult!.PlayerId);
        Assert.True(IsAccent(CentrePixel(picture, own.img!)), "the player's badge is not in the accent");
        // The badge's corner, clear of its rank number.
        Assert.All(rows.Where(r => r != own && r.RowEnabled), r => Assert.True(IsLight(CornerPixel(picture, r.img!)), $"{r.Name}'s badge is not white"));
        // Rows that are not enabled are left out, since they have no name to draw.
        Assert.All(rows.Where(r => r.RowEnabled), r =>
        {
            var (x, y, w, h) = PixelsOf(r.NameText!);
            Assert.True(picture.BrightShare(x, y, w, h) > 0.02, $"the name of {r.Name} is not drawn");
        });
        var (tx, ty, tw, th) = PixelsOf(board.LeaderboardTitle!);
        Assert.True(picture.BrightShare(tx, ty, tw, th) > 0.02, "the board's title is not drawn");
        // The board has been closed by now, so the search must include inactive objects to find
        // the marker.
        Assert.True(IsAccent(CornerPixel(picture, board.YouObject!.GetComponentsInChildren<Image>(includeInactive: true).Single(static i => i.Name == "Tab"))), "no accent marker on the player's row");
    }

    [WindowFact]
    public void The_buff_shop_draws_its_rows_and_the_cart_and_back_returns_to_the_menu()
    {
        // Adds a buff for each record the run lacks, before InitUpgradeUI is called, so the panel
        // has the whole table to work from. Buffs already present are kept, which avoids
        // duplicates.
        foreach (var record in game.Scene.Tables.BuffData.BuffsData)
        {
            if (!game.Scene.Run.BuffsList.Exists(b => b.BuffID == record.BuffID))
            {
                game.Scene.Run.BuffsList.Add(GameManager.CreateBuff(record));
            }
        }
        var shop = Phases.ShopUI!;
        var panel = shop.UpgradeUI!;
        panel.InitUpgradeUI();
        // Set before the shop opens, so the balance checked below starts from a known 1000.
        game.Scene.Run.Souls = 1000;
        Assert.True(game.Scene.MainMenu.Shop.Click());
        Settle();
        var health = panel.ListOfUpgrades!.Single(static r => r.buffAssigned!.BuffID == BuffCatalogIds.HealthUp);
        health.SetCartNum(2);
        // None owned and two in the cart. The two take 200 from the displayed souls, 1000 to 800,
        // before anything is bought.
        Assert.Equal("0[+2]", health.Owned!.Text);
        Assert.Equal("800", panel.SoulsText!.Text);

        var picture = ShootAndGoBack("buffshop.png", BackOf(shop));

        // The health picture's red cross sits in the middle of its tile; the buy button is lit in the accent.
        Assert.True(IsAccent(CentrePixel(picture, health.Sprite!)), "the health picture is not drawn");
        Assert.True(IsAccent(CentrePixel(picture, panel.ConfirmPurchaseButton!)), "the buy button is not in the accent");
        Assert.All(panel.ListOfUpgrades!, r =>
        {
            var (x, y, w, h) = PixelsOf(r.Text!);
            Assert.True(picture.BrightShare(x, y, w, h) > 0.02, $"the row of {r.Text!.Text} shows no name");
        });
        var (ox, oy, ow, oh) = PixelsOf(health.Owned);
        Assert.True(picture.BrightShare(ox, oy, ow, oh) > 0.04, "the cart count is not drawn");
        var (sx, sy, sw, sh) = PixelsOf(panel.SoulsText);
        Assert.True(picture.BrightShare(sx, sy, sw, sh) > 0.04, "the souls are not drawn");
        // The weapon panel is away to the left: nothing of it shows over the buff rows.
        Assert.False(shop.WeaponUI!.SceneObject.ActiveSelf);
    }

    [WindowFact]
    public void The_weapon_panel_draws_the_chosen_row_and_a_locked_one_and_back_returns_to_the_menu()
    {
        var shop = Phases.ShopUI!;
        Assert.True(game.Scene.MainMenu.Weapons.Click());
        Settle();
        var rows = shop.WeaponUI!.ListOfWeapons;
        var waki = rows.Single(static r => r.theWeapon == WeaponType.Waki);
        var bow = rows.Single(static r => r.theWeapon == WeaponType.Bow);
        // Guards the premise of the test: with the bow unlocked, the checks on the locked row
        // would mean nothing.
        Assert.False(bow.Available);

        var picture = ShootAndGoBack("weapons.png", BackOf(shop));

        var equipped = waki.ChosenMark!.GetComponent<Image>()!;
        var locked = bow.LockedMark!.GetComponent<Image>()!;
        Assert.True(IsAccent(CornerPixel(picture, equipped)), "the chosen weapon shows no accent tag");
        // Tells the two tags apart: the same corner is accent on the chosen row and must not be on
        // the locked one.
        Assert.False(IsAccent(CornerPixel(picture, locked)), "the locked tag is drawn in the accent");
        var (lx, ly, lw, lh) = PixelsOf(locked);
        Assert.True(picture.BrightShare(lx, ly, lw, lh, threshold: 120) > 0.02, "the locked tag shows no text");
        var (dx, dy, dw, dh) = PixelsOf(bow.Description!);
        Assert.True(picture.BrightShare(dx, dy, dw, dh, threshold: 120) > 0.01, "the locked row shows no unlock hint");
        // The fighter stands in the open space above the rows, lit against the dark.
        var (fx, fy, fw, fh) = (100, 100, 340, 380);
        // The area holds 340 x 380 = 129,200 pixels, so more than 1,292 of them must pass the
        // threshold of 90.
        Assert.True(picture.BrightShare(fx, fy, fw, fh, threshold: 90) > 0.01, "the fighter is not in view above the rows");
    }

    private async Task StepUntilAsync(Func<bool> condition, double seconds = 15)
    {
        // The limit is wall-clock time, not world time, because the service answers in real time.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the first step, so one that already holds returns without
        // advancing the world.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the service did not answer in time");
            game.World.Step(WindowedMainScene.FrameTime);
            // Gives up the thread between steps so that pending service work can proceed.
            await Task.Delay(2);
        }
    }
}
