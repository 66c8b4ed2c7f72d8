using System.Numerics;
using Raylib_cs;
using Shirokage.Desktop.Embedded;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Content.Settings;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Desktop.Tests.Startup;

/// <summary>
/// The game as the program starts it, from a fresh data folder with the embedded service, in the real
/// window: the splash with its login panel, the device choice clicked, the bar filling, the main menu;
/// a second start that logs in by itself; the settings opened and a sign-out back to the login panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupWindowTests : IDisposable
{
    /// <summary>Start-up steps counted while logged in with every read answered.</summary>
    private const int LoggedInSteps = 2;

    private readonly string dataFolder = Directory.CreateTempSubdirectory("shirokage-start-").FullName;
    private readonly string shots = Directory.CreateTempSubdirectory("shirokage-start-shots-").FullName;
    private readonly Log log = new();
    private readonly MemoryLogSink logLines = new();

    public StartupWindowTests() => log.AddSink(logLines);

    public void Dispose()
    {
        Directory.Delete(dataFolder, recursive: true);
        Directory.Delete(shots, recursive: true);
    }

    [WindowFact]
    public void A_fresh_start_asks_a_later_start_logs_in_by_itself_and_a_sign_out_asks_again()
    {
        // First start: the login panel waits for the player.
        using (var game = Start())
        {
            var panel = Shoot(game, "login-panel.png", frames: (int)(SplashLogoAnimation.Duration * 60) + 20);
            Assert.True(game.Splash!.LoginPanel.ActiveSelf);
            Assert.Null(AccountManager.Instance!.lastLoginResult);
            AssertLoginPanel(panel);

            var fills = new List<float>();
            RunUntil(game, () => game.World.Scenes.GetScene(SplashScene.Name) is null, new PointerScript().Idle(2).Click(Pixel(SplashScene.DeviceChoiceCentre)), frame =>
            {
                fills.Add(game.Splash!.LoadingBar.FillAmount);
                StandInForStartUpReads();
            });
            Assert.True(AccountManager.Instance!.LoggedIn);
            Assert.Equal(1, PreferenceKeys.AlreadyRun.Read(game.World.Preferences));
            // The bar went up from at most its half (the held-back load and the logo) to full, never back.
            Assert.True(fills[0] <= 0.5f, $"the bar began at {fills[0]}");
            Assert.Equal(1, fills[^1]);
            Assert.Equal(fills.Order(), fills);
            AssertMainMenu(Shoot(game, "main-menu.png", frames: 5));
        }

        // Second start on the same folder: no panel, no click, straight to the main menu as the same player.
        using (var game = Start())
        {
            // Half a second in: the stroke of the logo drawn out, the bar shown in place of the panel.
            AssertLoading(Shoot(game, "splash-loading.png", frames: 30, standIn: false));
            var panelSeen = false;
            RunUntil(game, () => game.World.Scenes.GetScene(SplashScene.Name) is null, new PointerScript().Idle(1), frame =>
            {
                panelSeen |= frame.Number > 1 && game.Splash!.LoginPanel.ActiveSelf;
                StandInForStartUpReads();
            });
            Assert.False(panelSeen);
            Assert.True(AccountManager.Instance!.LoggedIn);

            // The menu's sound switch mutes; the settings show the same switch muted.
            RunUntil(game, () => PreferenceKeys.Music.Read(game.World.Preferences) == 0, new PointerScript().Idle(2).Click(Pixel(MainMenuCorner.SoundCentre)));
            RunUntil(game, () => SettingUIManager.Instance!.UIGroup!.Alpha >= 1, new PointerScript().Idle(2).Click(Pixel(MainMenuCorner.SettingsCentre)));
            AssertSettings(Shoot(game, "settings.png", frames: 3));

            var confirm = PopUpManager.Instance!.ConfirmCancelElement!.ConfirmButton!;
            RunUntil(game, () => PopUpManager.Instance!.ConfirmCancelElement!.CanvasAlpha!.Alpha >= 1, new PointerScript().Idle(2).Click(Pixel(SettingsLayout.SignOutCentre)));
            RunUntil(game, () => game.World.Scenes.GetScene(SplashScene.Name) is not null && game.Splash!.Logo.Shown >= SplashLogoAnimation.Duration,
                new PointerScript().Idle(2).Click(PointerScript.CentreOf(UIRect.Of(confirm.SceneObject))));
            Assert.False(AccountManager.Instance!.LoggedIn);
            Assert.True(game.Splash!.LoginPanel.ActiveSelf);
            Assert.Null(game.World.Scenes.GetScene(SplashScreenController.MainSceneName));
            AssertLoginPanel(Shoot(game, "login-panel-after-sign-out.png", frames: 30));
        }
        Assert.DoesNotContain(logLines.Lines, l => l.Level == LogLevel.Error);
    }

    [WindowFact]
    public void The_window_draws_while_the_service_is_still_starting_and_the_login_waits_for_it()
    {
        File.WriteAllText(Path.Combine(dataFolder, PreferenceStore.DefaultFileName), "{\"AlreadyRun\":1}");
        // A later start: the sounds are in their cache, so only the service keeps the splash waiting.
        new SoundBankCache(SoundCache, SoundBankKey.Current, log).Store(SoundBank.Synthesize());
        var released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var opened = 0;
        using var game = Start(async () =>
        {
            await released.Task;
            Interlocked.Increment(ref opened);
            return await GameService.OpenAsync(null, dataFolder, log, BackendTitle.DefaultId);
        });

        // Frames run and the splash animates with no service there yet; the login is waiting.
        var early = RaylibHost.Run(game.World, new HostOptions { MaxFrames = 20, FixedFrameDelta = 1 / 60f, Audio = false });
        Assert.Equal(20, early.Frames);
        Assert.Equal(0, Volatile.Read(ref opened));
        Assert.False(game.ServiceStart.IsCompleted);
        Assert.True(game.Splash!.Logo.Shown > 0, "the splash did not animate");
        Assert.False(AccountManager.Instance!.LoggedIn);
        Assert.Null(game.Online.Connection.ServiceAddress);

        // The service comes up: the waiting login goes through and the game reaches its menu (a busy
        // machine gets a minute).
        released.SetResult();
        RunUntil(game, () => game.World.Scenes.GetScene(SplashScene.Name) is null, new PointerScript().Idle(1), _ => StandInForStartUpReads(), maxFrames: 3600,
            state: () => $"sounds {(game.Sounds.IsReady ? "ready" : $"at {game.Sounds.Progress:P0}")}, service {game.ServiceStart.Status}, logged in {AccountManager.Instance?.LoggedIn}, "
                + $"bar {game.Splash?.LoadingBar.FillAmount}, main scene {game.World.Scenes.GetScene(MainScene.Name) is not null}; log: {string.Join(" | ", logLines.Lines.TakeLast(6).Select(l => l.Message))}");
        Assert.True(AccountManager.Instance!.LoggedIn);
        Assert.NotNull(game.Online.Connection.ServiceAddress);
        Assert.DoesNotContain(logLines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>A start of the program: nothing of an earlier game in this process is registered any more.</summary>
    private DesktopGame Start(Func<Task<GameService>>? openService = null)
    {
        RegisteredInstances.Clear();
        return DesktopGame.Start(dataFolder, log, seed: 18, server: null, titleId: BackendTitle.DefaultId, openService, soundCache: SoundCache);
    }

    private string SoundCache => Path.Combine(dataFolder, "cache");

    /// <summary>
    /// The main scene's start-up reads count their steps as they finish; here the test completes the count
    /// for them (raising it, never lowering it), so the bar fills whatever those reads do.
    /// </summary>
    private static void StandInForStartUpReads()
    {
        if (GameManager._Instance is { InitializeCounter: < LoggedInSteps } run)
        {
            run.InitializeCounter = LoggedInSteps;
        }
    }

    private static Vector2 Pixel(Vector2 canvas) => PointerScript.FromCanvas(canvas);

    private static (int X, int Y) At(Vector2 canvas)
    {
        var p = Pixel(canvas);
        return ((int)p.X, (int)p.Y);
    }

    private static bool IsAccent(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    /// <summary>Runs frames until the condition holds (checked before each frame), with the pointer script; fails after 20 s of frames (or <paramref name="maxFrames"/>).</summary>
    private static void RunUntil(DesktopGame game, Func<bool> condition, PointerScript script, Action<HostFrame>? eachFrame = null, int maxFrames = 1200, Func<string>? state = null)
    {
        var met = false;
        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = maxFrames,
            FixedFrameDelta = 1 / 60f,
            Audio = false,
            BeforeFrame = frame =>
            {
                eachFrame?.Invoke(frame);
                if (frame.Number > script.Frames && condition())
                {
                    met = true;
                    frame.Close();
                }
            },
        });
        Assert.True(met, $"the condition was not met within {maxFrames} frames{(state is null ? "" : ": " + state())}");
    }

    private Screenshot Shoot(DesktopGame game, string name, int frames, bool standIn = true)
    {
        var path = Path.Combine(shots, name);
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            ScreenshotPath = path,
            ScreenshotFrames = frames,
            FixedFrameDelta = 1 / 60f,
            Audio = false,
            BeforeFrame = _ =>
            {
                if (standIn)
                {
                    StandInForStartUpReads();
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        if (Environment.GetEnvironmentVariable("SHIROKAGE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Screenshot.Load(path);
    }

    internal static void AssertLoginPanel(Screenshot shot)
    {
        // Black all round, the name of the game bright above, the accent device choice, the white Google choice.
        Assert.True(Screenshot.Brightness(shot.At(10, 10)) < 20, $"corner is {shot.At(10, 10)}");
        var (tx, ty) = At(SplashScene.TitleCentre);
        Assert.InRange(shot.BrightShare(tx - 200, ty - 40, 400, 80, threshold: 200), 0.08, 0.7);
        var half = (int)(SplashScene.ChoiceSize.X / 4) - 10;
        var (dx, dy) = At(SplashScene.DeviceChoiceCentre);
        Assert.True(IsAccent(shot.At(dx - half, dy)), $"device choice edge is {shot.At(dx - half, dy)}");
        Assert.InRange(shot.BrightShare(dx - half, dy - 25, 2 * half, 50, threshold: 200), 0.03, 0.5);
        var (gx, gy) = At(SplashScene.GoogleChoiceCentre);
        Assert.True(Screenshot.Brightness(shot.At(gx - half, gy)) > 220, $"Google choice edge is {shot.At(gx - half, gy)}");
        Assert.InRange(shot.BrightShare(gx - half, gy - 25, 2 * half, 50, threshold: 100), 0.5, 0.97);
        Assert.Equal(255, shot.MinimumAlpha());
    }

    private static void AssertLoading(Screenshot shot)
    {
        Assert.True(Screenshot.Brightness(shot.At(10, 10)) < 20, $"corner is {shot.At(10, 10)}");
        var (sx, sy) = At(SplashScene.TitleCentre - new Vector2(0, 130));
        Assert.True(IsAccent(shot.At(sx, sy)), $"the logo's stroke is {shot.At(sx, sy)}");
        // The bar: a light frame, filled with the accent from the left at least to its middle.
        var (bx, by) = At(SplashScene.BarCentre);
        var half = (int)(SplashScene.BarSize.X / 4);
        Assert.True(Screenshot.Brightness(shot.At(bx, by - 8)) > 150, $"the bar's frame is {shot.At(bx, by - 8)}");
        Assert.True(IsAccent(shot.At(bx - half + 10, by)), $"the bar's fill is {shot.At(bx - half + 10, by)}");
        // No login panel: where its device choice would be, the background.
        var (dx, dy) = At(SplashScene.DeviceChoiceCentre);
        Assert.True(Screenshot.Brightness(shot.At(dx - 150, dy)) < 20, $"the device choice's place is {shot.At(dx - 150, dy)}");
        Assert.Equal(255, shot.MinimumAlpha());
    }

    private static void AssertMainMenu(Screenshot shot)
    {
        var (sx, sy) = At(MainMenuLayout.ButtonCentres[0]);
        var half = (int)(MainMenuLayout.ButtonSize.X / 4);
        Assert.True(IsAccent(shot.At(sx - half + 8, sy)), $"start button edge is {shot.At(sx - half + 8, sy)}");
        // The splash is gone: the arena shows between the title and the buttons.
        Assert.InRange(shot.BrightShare(0, 300, shot.Width, 150, threshold: 150), 0.01, 0.7);
        var (cx, cy) = At(MainMenuCorner.SoundCentre);
        // The sound switch: the speaker with its wave, not struck through (sound is on).
        Assert.True(Screenshot.Brightness(shot.At(cx - 9, cy)) > 200, $"speaker is {shot.At(cx - 9, cy)}");
        Assert.True(Screenshot.Brightness(shot.At(cx + 11, cy)) > 200, $"sound wave is {shot.At(cx + 11, cy)}");
        Assert.False(IsAccent(shot.At(cx, cy)), "the switch is struck through");
    }

    private static void AssertSettings(Screenshot shot)
    {
        var (lx, ly) = At(SettingsLayout.LinkGoogleCentre);
        var half = (int)(SettingsLayout.WideButtonSize.X / 4) - 10;
        Assert.True(Screenshot.Brightness(shot.At(lx - half, ly)) > 200, $"Google link button is {shot.At(lx - half, ly)}");
        var (ox, oy) = At(SettingsLayout.SignOutCentre);
        Assert.True(Screenshot.Brightness(shot.At(ox - half, oy)) < 40, $"sign-out button is {shot.At(ox - half, oy)}");
        Assert.True(Enumerable.Range(ox - 100, 200).Any(x => IsAccent(shot.At(x, oy))), "the sign-out label in the accent");
        var (cx, cy) = At(SettingsLayout.CloseCentre);
        Assert.True(IsAccent(shot.At(cx - 100, cy)), $"close button is {shot.At(cx - 100, cy)}");
        var (fx, fy) = At(SettingsLayout.DropdownCentre);
        Assert.InRange(shot.BrightShare(fx - 90, fy - 20, 180, 40, threshold: 200), 0.02, 0.7);
        var (mx, my) = At(SettingsLayout.SoundSwitchCentre);
        Assert.True(IsAccent(shot.At(mx, my)), $"the sound switch is not struck through: {shot.At(mx, my)}");
        Assert.True(Screenshot.Brightness(shot.At(mx + 11, my)) < 60, $"the muted switch still shows its wave: {shot.At(mx + 11, my)}");
        // The title at the top of the page.
        Assert.InRange(shot.BrightShare(120, 80, 300, 60, threshold: 200), 0.05, 0.7);
    }
}
