using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.SpecialShop;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Desktop.Tests.Screens;

/// <summary>Text as the window draws it: line breaks, and every label of every screen inside its rectangle.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextWindowTests : IDisposable
{
    private readonly ShotFolder shots = new("shirokage-text-");

    public void Dispose() => shots.Dispose();

    /// <summary>A label alone on a canvas, drawn once; answers the picture and the label.</summary>
    private (Screenshot Picture, Label Label) Draw(string text, string name)
    {
        var log = new Log();
        var world = new GameWorld(new GameWorldOptions { Seed = 1, Log = log, Preferences = PreferenceStore.InMemory(log) });
        var canvas = Canvas.Create(world, "Canvas");
        var rect = UIRect.CreateChild(canvas.SceneObject, "Text", new Vector2(540, 960), new Vector2(1000, 600), Vector2.Zero);
        var label = rect.SceneObject.AddComponent(new Label { Text = text, FontSize = 80, Color = Engine.Rendering.ColorRgba.White, Alignment = TextAlignment.TopLeft });
        var path = shots.Path(name);
        RaylibHost.Run(world, new HostOptions { ScreenshotPath = path, ScreenshotFrames = 2, FixedFrameDelta = 1f / 60, Audio = false, SkyColor = Engine.Rendering.ColorRgba.Black });
        return (Screenshot.Load(path), label);
    }

    /// <summary>The bands of pixel rows holding light pixels, top to bottom, with the leftmost and rightmost light column of each.</summary>
    private static List<(int Top, int Bottom, int Left, int Right)> Lines(Screenshot picture)
    {
        var lines = new List<(int Top, int Bottom, int Left, int Right)>();
        (int Top, int Bottom, int Left, int Right)? open = null;
        for (var y = 0; y < picture.Height; y++)
        {
            var xs = Enumerable.Range(0, picture.Width).Where(x => Screenshot.Brightness(picture.At(x, y)) > 128).ToList();
            if (xs.Count > 0)
            {
                open = open is { } o ? (o.Top, y, Math.Min(o.Left, xs[0]), Math.Max(o.Right, xs[^1])) : (y, y, xs[0], xs[^1]);
            }
            else if (open is { } done)
            {
                lines.Add(done);
                open = null;
            }
        }
        if (open is { } last)
        {
            lines.Add(last);
        }
        return lines;
    }

    [WindowTheory]
    [InlineData("WINDOWS", "FIRST\r\nSECOND")]
    [InlineData("UNIX", "FIRST\nSECOND")]
    [InlineData("CARRIAGE", "FIRST\rSECOND")]
    public void A_line_break_in_a_text_draws_the_text_on_two_lines_and_no_glyph_for_it(string name, string text)
    {
        var (picture, label) = Draw(text, name + ".png");
        var (single, _) = Draw("FIRST", name + "-first.png");

        var lines = Lines(picture);
        Assert.Equal(2, lines.Count);
        Assert.False(label.Overflows);
        // The first line is the word alone: nothing is drawn for the break after it.
        var alone = Assert.Single(Lines(single));
        Assert.Equal((alone.Left, alone.Right), (lines[0].Left, lines[0].Right));
        Assert.True(lines[1].Top - lines[0].Bottom > 10, "the two lines run together");
    }

    [WindowFact]
    public void A_label_too_long_for_its_rectangle_is_drawn_smaller_to_fit_and_one_that_cannot_fit_is_reported()
    {
        var log = new Log();
        var world = new GameWorld(new GameWorldOptions { Seed = 1, Log = log, Preferences = PreferenceStore.InMemory(log) });
        var canvas = Canvas.Create(world, "Canvas");
        Label Make(string name, string text, Vector2 size, bool wrap) =>
            UIRect.CreateChild(canvas.SceneObject, name, new Vector2(540, 960), size, Vector2.Zero).SceneObject
                .AddComponent(new Label { Text = text, FontSize = 40, Wrap = wrap, Color = Engine.Rendering.ColorRgba.White });
        var fits = Make("Fits", "SHORT", new Vector2(400, 60), wrap: true);
        var wraps = Make("Wraps", "Log in to Google Play to Purchase.", new Vector2(200, 130), wrap: true);
        var shrinks = Make("Shrinks", "UNLIMITED FRAME RATE", new Vector2(300, 60), wrap: false);
        var cannot = Make("Cannot", "Far too many words for a box this small to hold at any size", new Vector2(120, 30), wrap: true);
        RaylibHost.Run(world, new HostOptions { MaxFrames = 2, FixedFrameDelta = 1f / 60, Audio = false });

        Assert.Equal((false, 40f), (fits.Overflows, fits.DrawnFontSize));
        Assert.False(wraps.Overflows);
        Assert.False(shrinks.Overflows);
        Assert.InRange(shrinks.DrawnFontSize, 20, 39);
        Assert.True(cannot.Overflows);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_with_a_fixed_frame_time_draws_its_text_in_the_first_frame_and_one_without_does_not_wait_for_the_atlas(bool fixedTime)
    {
        var log = new Log();
        var world = new GameWorld(new GameWorldOptions { Seed = 1, Log = log, Preferences = PreferenceStore.InMemory(log) });
        world.Time.TargetFrameRate = 60;
        var canvas = Canvas.Create(world, "Canvas");
        var label = UIRect.CreateChild(canvas.SceneObject, "Text", new Vector2(540, 960), new Vector2(600, 80), Vector2.Zero).SceneObject
            .AddComponent(new Label { Text = "FIRST FRAME", FontSize = 40, Color = Engine.Rendering.ColorRgba.White });
        long drawnIn = 0;
        RaylibHost.Run(world, new HostOptions
        {
            MaxFrames = 300,
            FixedFrameDelta = fixedTime ? 1f / 60 : null,
            Audio = false,
            BeforeFrame = frame =>
            {
                // The label is laid out in the frame that first draws it.
                if (drawnIn == 0 && label.DrawnFontSize > 0)
                {
                    drawnIn = frame.Number - 1;
                    frame.Close();
                }
            },
        });

        if (fixedTime)
        {
            Assert.Equal(1, drawnIn);
        }
        else
        {
            // The first frame asks for the atlas and goes on without it; a later one draws the text.
            Assert.InRange(drawnIn, 2, 299);
        }
    }

    /// <summary>Stops of the walk: a name, what brings the screen up, and when it is ready to be looked at.</summary>
    private sealed record Stop(string Name, Action Show, Func<bool>? Ready = null);

    /// <summary>Brings up each screen in turn, lets it settle, and lists the labels drawn in that frame that ran past their rectangles.</summary>
    private List<string> Walk(GameWorld world, IReadOnlyList<Stop> stops)
    {
        const int Settle = 45;
        const int Timeout = 1500;
        var overflowing = new List<string>();
        var index = 0;
        long shownAt = -1;
        long waitingSince = -1;
        var shown = new List<string>();
        RaylibHost.Run(world, new HostOptions
        {
            FixedFrameDelta = 1f / 60,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (index >= stops.Count)
                {
                    frame.Close();
                    return;
                }
                var stop = stops[index];
                if (shownAt < 0)
                {
                    waitingSince = waitingSince < 0 ? frame.Number : waitingSince;
                    if (stop.Ready is { } ready && !ready())
                    {
                        Assert.True(frame.Number - waitingSince < Timeout, $"'{stop.Name}' never became ready");
                        return;
                    }
                    stop.Show();
                    shownAt = frame.Number;
                    return;
                }
                if (frame.Number - shownAt < Settle)
                {
                    return;
                }
                frame.SaveScreenshot(shots.Path($"{index:D2}-{stop.Name}.png"));
                foreach (var label in world.FindComponents<Label>())
                {
                    if (label.DrawnFrame == world.Time.FrameCount && label.Text.Length > 0)
                    {
                        shown.Add(label.PlainText);
                        if (label.Overflows)
                        {
                            overflowing.Add($"{stop.Name}: '{label.PlainText}' ({label.SceneObject.Name} in {label.SceneObject.Transform.Parent?.SceneObject.Name})");
                        }
                    }
                }
                index++;
                shownAt = -1;
                waitingSince = -1;
            },
        });
        Assert.Equal(stops.Count, index);
        Assert.True(shown.Count > 100, $"only {shown.Count} labels were drawn along the walk");
        return overflowing;
    }

    private static List<Stop> EveryScreen(MainSceneObjects scene, GameWorld world, Func<bool> boardLoaded)
    {
        var run = scene.Run;
        var phases = scene.Phases;
        return
        [
            new("main-menu", () => { }),
            new("settings", () => SettingUIManager.Instance!.ShowSettings()),
            new("buff-selection", () =>
            {
                SettingUIManager.Instance!.CloseSettings();
                run.BuffsList.ForEach(static b => b.BuffCount = 2);
                run.StartNewGame();
            }),
            new("play", () =>
            {
                run.BuffsList.ForEach(static b => b.BuffCount = 0);
                phases.ChangePhase(Phase.MainMenu);
                run.StartNewGame();
            }),
            new("pause", () => scene.Hud!.Hud.PauseGame()),
            new("results", () =>
            {
                scene.Hud!.Hud.ContinueGame();
                scene.Player.MaxHealth = scene.Player.Health = 1;
                scene.Player.Damaged(99, Vector3.UnitZ, null);
            }),
            // The longest text the results' small price buttons carry, on the remove-adverts offer and every soul pack.
            new("results-not-signed-in", () =>
            {
                var offer = phases.GameOverUI!.NoAdsButton!;
                offer.SceneObject.SetActive(true);
                offer.SetPrice(Game.Shop.PaymentManager.NotSignedInText);
            }, () => phases.currPhase == Phase.GameOver && phases.GameOverUI!.UIGroup!.Alpha >= 1),
            new("buff-shop", () =>
            {
                PopUpManager.DismissShowing();
                run.CreateFirstArena();
                phases.ChangePhase(Phase.MainMenu);
                phases.ChangePhase(Phase.Shop);
            }),
            new("weapon-page", () => phases.ShopUI!.ChangeToWeapon()),
            new("special-shop", () =>
            {
                phases.ShopUI!.ChangeToUpgrade();
                phases.ShopUI.UpgradeUI!.OpenSpecialShop();
            }),
            new("leaderboard", () =>
            {
                phases.ShopUI!.UpgradeUI!.SpecialShop?.EndUI();
                phases.ChangePhase(Phase.MainMenu);
                phases.ChangePhase(Phase.Leaderboard);
            }),
            new("leaderboard-detail", () =>
            {
                var row = phases.LeaderboardUI!.ElementList.FirstOrDefault(static r => r.RowEnabled);
                world.UI.SetSelected(row?.SceneObject.GetComponent<Button>());
            }, boardLoaded),
            new("link-confirmation", () =>
            {
                phases.LeaderboardUI!.GoToMainMenu();
                PopUpManager.DisplayPopUp(AccountManager.LinkConfirmationText, static () => { }, static () => { });
            }),
            new("sign-out-question", () =>
            {
                PopUpManager.DismissShowing();
                PopUpManager.DisplayPopUp(SettingUIManager.SignOutQuestion, static () => { }, static () => { });
            }),
            new("account-question", () =>
            {
                PopUpManager.DismissShowing();
                PopUpManager.DisplayTextBoxPopUp(Game.Platform.PopUpGoogleAccountChooser.Question, static _ => { }, static () => { });
            }),
        ];
    }

    [WindowFact]
    public void Offline_no_label_of_any_screen_runs_past_its_rectangle()
    {
        var game = new WindowedMainScene();
        PopUpLayout.Create(game.World);
        var board = game.Scene.Phases.LeaderboardUI!;
        var overflowing = Walk(game.World, EveryScreen(game.Scene, game.World, () => board.EmptyText!.SceneObject.ActiveSelf || board.ElementList.Exists(static r => r.RowEnabled)));
        Assert.Empty(overflowing);
    }

    [WindowFact]
    public async Task Online_no_label_of_any_screen_runs_past_its_rectangle()
    {
        await using var game = await OnlineWindowGame.StartAsync("USD");
        var board = game.Scene.Phases.LeaderboardUI!;
        var stops = EveryScreen(game.Scene, game.World, () => board.ElementList.Exists(static r => r.RowEnabled));
        // The store's sheet over the special shop.
        var at = stops.FindIndex(static s => s.Name == "special-shop") + 1;
        stops.Insert(at, new Stop("store-sheet", () => game.Shop.Currencies![0].theButton!.Click()));
        stops.Insert(at + 1, new Stop("after-sheet", () => game.Online.Store.Sheet!.CancelButton!.Click()));
        var overflowing = Walk(game.World, stops);
        Assert.Empty(overflowing);
    }
}
