using System.Numerics;
using Raylib_cs;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Core;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.GameOver;

/// <summary>The end of a run in the real window: the HUD in play, the results after a death, retry, and the house advert on top.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameOverWindowTests : IDisposable
{
    // The menu fades in within half a second; the start button is clicked after that.
    private const int MenuFrames = 40;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-gameover-").FullName;
    private readonly WindowedMainScene game = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private GameManager Run => GameManager._Instance!;

    private HostResult RunWindow(PointerScript script, Action<HostFrame>? beforeFrame = null, string? screenshot = null) =>
        game.Run(script, beforeFrame, screenshot is null ? null : Path.Combine(folder, screenshot));

    private Screenshot Shot(string name)
    {
        var path = Path.Combine(folder, name);
        // Set to a folder to look at the pictures; they are never kept otherwise.
        if (Environment.GetEnvironmentVariable("SHIROKAGE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Screenshot.Load(path);
    }

    private static (int X, int Y, int Width, int Height) PixelsOf(Component widget) => PointerScript.PixelsOf(widget);

    private static double Bright(Screenshot shot, Component widget, int threshold = 160)
    {
        var (x, y, w, h) = PixelsOf(widget);
        return shot.BrightShare(x, y, w, h, threshold);
    }

    private static bool IsAccent(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    private static int AccentPixels(Screenshot shot, Component widget)
    {
        var (x, y, w, h) = PixelsOf(widget);
        var count = 0;
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                count += IsAccent(shot.At(i, j)) ? 1 : 0;
            }
        }
        return count;
    }

    private PointerScript StartRun() =>
        new PointerScript().Idle(MenuFrames).Click(PointerScript.CentreOf(UIRect.Of(game.Scene.MainMenu.Start.SceneObject)));

    /// <summary>The run's results are set and the fighter takes a fatal blow in this frame.</summary>
    private void DieAfter(HostFrame frame, long number)
    {
        if (frame.Number != number)
        {
            return;
        }
        Run.ResetArena();
        Run.EnemiesKilled = 12;
        Run.HighestCombo = 4;
        Run.TimeOutside = 23.2f;
        Run.ChangeLevel(3);
        game.Scene.Player.Damaged(99, Vector3.UnitZ, null);
    }

    [WindowFact]
    public void The_hud_in_play_shows_level_counters_pips_and_the_level_banner()
    {
        var script = StartRun();
        var started = script.Frames;
        script.Idle(40);
        RunWindow(script, frame =>
        {
            if (frame.Number == started + 5)
            {
                game.Scene.Player.Health = 2;
                Run.BroughtBuffs.Add(GameManager.CreateBuff(BackendDatabase._Instance!.BuffData.BuffsData[0]));
                game.Scene.Hud!.Hud.UpdateBuffList();
            }
        }, "hud.png");

        var shot = Shot("hud.png");
        var hud = game.Scene.Hud!.Hud;
        Assert.Equal(GamePhaseController.Phase.Gameplay, game.Scene.Phases.currPhase);
        Assert.Equal(("01", "01", "00"), (hud.LevelText!.Text, hud.EnemyCountText!.Text, hud.EnemyKilledText!.Text));
        // Each counter's two digits are drawn in white on the dark veil along the top.
        foreach (var counter in new[] { hud.LevelText, hud.EnemyCountText, hud.EnemyKilledText })
        {
            Assert.InRange(Bright(shot, counter, threshold: 200), 0.04, 0.6);
        }
        // Health 2: the left and right pips glow in the accent; the centre one is only its faint socket.
        var pips = hud.HealthUI!;
        Assert.True(AccentPixels(shot, pips.healthImage_L!) > 20, "left pip");
        Assert.True(AccentPixels(shot, pips.healthImage_R!) > 20, "right pip");
        Assert.Equal(0, AccentPixels(shot, pips.healthImage_C!));
        // The pause button: two white bars on ink.
        Assert.InRange(Bright(shot, game.Scene.Hud.Pause, threshold: 200), 0.05, 0.5);
        // The brought buff's picture fills the first slot of the row: the red heart with its white cross.
        var icon = hud.ImageList[0].ImageObject;
        Assert.True(game.Scene.Hud.BuffPanel.ActiveSelf);
        Assert.True(AccentPixels(shot, icon) > 140, "the buff's picture");
        Assert.InRange(Bright(shot, icon, threshold: 220), 0.02, 0.4);
        // The banner announces the level over the arena.
        Assert.Equal("LEVEL 1", game.Scene.Hud.Banner.Text);
        Assert.InRange(Bright(shot, game.Scene.Hud.Banner, threshold: 200), 0.04, 0.6);
    }

    [WindowFact]
    public void Walking_out_of_cover_into_the_enemy_ends_the_run_on_the_results_and_a_click_on_retry_starts_level_one()
    {
        RunWindow(StartRun().Idle(5));
        var enemy = Assert.Single(Run.EnemyList).ControlledPlayer!;
        var toward = enemy.Transform.Position - game.Scene.Player.Transform.Position;
        var direction = Vector2.Normalize(new Vector2(toward.X, -toward.Z));
        // A gentle drag towards the enemy, held until the results have settled: the fighter walks off its
        // disc and never strikes. The ambusher hides well beyond its follow distance from the fighter's
        // start, so the walk takes as long as its spot is far; the picture is taken once the results show in full.
        var centre = new Vector2(270, 600);
        var walk = new PointerScript().Hold(centre, 2).DragTo(centre + (direction * 50), 4).Hold(centre + (direction * 50), 1800);
        var results = Path.Combine(folder, "results.png");
        long settled = -1;
        RunWindow(walk, frame =>
        {
            var shown = game.Scene.GameOver!.Screen;
            if (settled < 0 && game.Scene.Phases.currPhase == GamePhaseController.Phase.GameOver && shown.SceneObject.ActiveSelf && shown.UIGroup!.Alpha >= 1)
            {
                settled = frame.Number + 60;
            }
            if (frame.Number == settled)
            {
                frame.SaveScreenshot(results);
            }
            else if (settled > 0 && frame.Number == settled + 1)
            {
                frame.Close();
            }
        });
        Assert.True(settled > 0, "the enemy did not strike the fighter down and the results did not show");

        var shot = Shot("results.png");
        var screen = game.Scene.GameOver!.Screen;
        Assert.True(game.Scene.Player.isDead, "the enemy did not strike the fighter down");
        Assert.Equal(GamePhaseController.Phase.GameOver, game.Scene.Phases.currPhase);
        Assert.Equal(1, screen.UIGroup!.Alpha);
        Assert.Equal(("0", "0", "1"), (screen.ScoreDisplay!.Text, screen.HighScoreDisplay!.Text, game.World.Preferences.GetInt("CHighWave", -1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The figures are drawn: white values in the grid, the souls large in the accent, the drop's "None".
        foreach (var value in new Component[] { screen.ScoreDisplay, screen.HighScoreDisplay, screen.MaxComboDisplay!, screen.BoldnessDisplay!, screen.obtainedItemText! })
        {
            Assert.InRange(Bright(shot, value, threshold: 200), 0.02, 0.6);
        }
        Assert.True(AccentPixels(shot, screen.SoulsObtainedDisplay!) > 100, "souls in the accent");
        Assert.False(screen.NewBestBadge!.SceneObject.ActiveSelf, "no kills is no new best");
        Assert.InRange(Bright(shot, screen.PlayCondition!, threshold: 150), 0.02, 0.6);
        // The retry button is filled with the accent, the menu button is ink with a white label.
        Assert.True(AccentPixels(shot, game.Scene.GameOver.Retry) > 5000);
        Assert.InRange(Bright(shot, game.Scene.GameOver.MainMenu, threshold: 200), 0.02, 0.4);
        // The veil keeps the arena dark behind the results.
        Assert.True(Screenshot.Brightness(shot.At(20, 480)) < 60);

        RunWindow(new PointerScript().Idle(2).Click(PointerScript.CentreOf(UIRect.Of(game.Scene.GameOver.Retry.SceneObject))).Idle(30), screenshot: "retry.png");

        Assert.Equal(GamePhaseController.Phase.Gameplay, game.Scene.Phases.currPhase);
        Assert.Equal((1, 0), (Run.CurrLevel, Run.EnemiesKilled));
        Assert.False(game.Scene.Player.isDead);
        var retry = Shot("retry.png");
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.InRange(Bright(retry, game.Scene.Hud!.Hud.LevelText!, threshold: 200), 0.04, 0.6);
        Assert.Equal("01", game.Scene.Hud.Hud.LevelText!.Text);
        // The results page is gone: the arena shows again where the grid was.
        Assert.True(retry.BrightShare(0, 300, 540, 400, threshold: 150) > 0.02, "the arena's cover is visible again");
    }

    [WindowFact]
    public void The_house_advert_is_drawn_over_the_results_and_closes_after_its_countdown()
    {
        var adverts = HouseAdvertService.Instance!;
        var script = StartRun();
        var deathFrame = script.Frames + 20;
        // After the fall has been seen and the results have faded in (a second), as the real advert comes.
        var advertFrame = deathFrame + 62;
        script.Idle(102);
        RunWindow(script, frame =>
        {
            DieAfter(frame, deathFrame);
            if (frame.Number == advertFrame)
            {
                adverts.Show();
            }
        }, "advert.png");

        var shot = Shot("advert.png");
        var overlay = adverts.Overlay!;
        Assert.True(adverts.IsShowing);
        // The game-over title is covered: its place is ink now, and the advert's own figures are drawn.
        var screen = game.Scene.GameOver!.Screen;
        var title = screen.Transform.Children.Single(c => c.SceneObject.Name == "Title").SceneObject.GetComponent<Label>()!;
        Assert.Equal(0, Bright(shot, title, threshold: 100));
        Assert.True(AccentPixels(shot, game.Scene.GameOver.Retry) < 50, "the retry button shows through the advert");
        var light = overlay.Transform.Children.Single(c => c.SceneObject.Name == "Light").SceneObject.GetComponent<Engine.UI.Image>()!;
        var headline = overlay.Transform.Children.Single(c => c.SceneObject.Name == "Headline").SceneObject.GetComponent<Label>()!;
        var (lx, ly, lw, lh) = PixelsOf(light);
        Assert.True(Screenshot.Brightness(shot.At(lx + (lw / 2) - 40, ly + (lh / 2) - 30)) > 200, "the white diamond");
        Assert.InRange(Bright(shot, headline, threshold: 200), 0.05, 0.6);
        Assert.InRange(Bright(shot, adverts.Countdown!, threshold: 120), 0.01, 0.6);
        Assert.StartsWith("Close in", adverts.Countdown!.Text, StringComparison.Ordinal);
        Assert.False(adverts.CloseButton!.SceneObject.ActiveSelf);

        // A click on retry while the advert shows reaches nothing; once the countdown is over, the close
        // button ends the advert and the results are there again.
        var retryAt = PointerScript.CentreOf(UIRect.Of(game.Scene.GameOver.Retry.SceneObject));
        RunWindow(new PointerScript().Idle(2).Click(retryAt).Idle((int)(adverts.ShowSeconds * 60) + 10), screenshot: "advert-done.png");
        var done = Shot("advert-done.png");
        Assert.True(adverts.CloseButton.SceneObject.ActiveSelf);
        Assert.InRange(Bright(done, adverts.CloseButton, threshold: 200), 0.5, 0.97);
        Assert.Equal(1, adverts.ProgressBar!.FillAmount);
        RunWindow(new PointerScript().Idle(2).Click(PointerScript.CentreOf(UIRect.Of(adverts.CloseButton.SceneObject))).Idle(5));

        Assert.Equal(GamePhaseController.Phase.GameOver, game.Scene.Phases.currPhase);
        Assert.False(adverts.IsShowing);
        Assert.False(overlay.ActiveSelf);
    }
}
