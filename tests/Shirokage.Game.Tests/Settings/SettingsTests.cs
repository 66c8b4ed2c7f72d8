using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Splash;

namespace Shirokage.Game.Tests.Settings;

/// <summary>The settings overlay over the main menu of a game that started on its splash screen and logged in with the device.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Brings a new rig to the main menu as a returning, logged-in player. A given frame rate
    /// choice is stored before the main menu is reached, because the overlay reads it at start;
    /// null leaves the preference unset, which gives entry 1.
    /// </summary>
    private static SplashRig AtMainMenu(int? storedFps = null)
    {
        var rig = new SplashRig(alreadyRun: 1);
        if (storedFps is { } fps)
        {
            PreferenceKeys.FPS.Write(rig.Game.Preferences, fps);
        }
        rig.ReachMainMenu();
        Assert.True(rig.Account.LoggedIn);
        return rig;
    }

    private static SettingUIManager Overlay => SettingUIManager.Instance!;

    /// <summary>
    /// Finds a widget by object name anywhere below the given component. The name must exist and
    /// carry a T, or the test fails on a null.
    /// </summary>
    private static T Widget<T>(Component under, string name) where T : Component =>
        under.Transform.FindDeep(name)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Collects the new rate from each frame rate event in the order reported.
    /// </summary>
    private static List<object?> FpsEvents(SplashRig rig) =>
        [.. rig.Events(SettingUIManager.ChangeFpsEvent).Select(body => body![SettingUIManager.NewFpsKey])];

    /// <summary>
    /// Entries 0, 1 and 2 stand for 30, 60 and 999 frames per second. A stored 7 lies past the last
    /// entry, so it paces the game like entry 2.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(0, 30)]
    [InlineData(2, 999)]
    [InlineData(7, 999)]
    public void The_stored_choice_paces_the_game_from_the_start_without_an_event(int? stored, int target)
    {
        var rig = AtMainMenu(stored);

        Assert.Equal(target, rig.Game.World.Time.TargetFrameRate);
        Assert.Equal(0, rig.Game.World.Time.VSyncCount);
        // Start-up does not correct the stored value: a 7 stays 7 in the preferences while the
        // dropdown shows Math.Min(7, 2) = 2.
        Assert.Equal(stored ?? 1, PreferenceKeys.FPS.Read(rig.Game.Preferences));
        Assert.Equal(Math.Min(stored ?? 1, 2), Overlay.FPSdropdown!.Value);
        Assert.Empty(FpsEvents(rig));
    }

    [Fact]
    public void Each_entry_chosen_sets_its_rate_is_stored_and_reported()
    {
        var rig = AtMainMenu();
        Overlay.ShowSettings();
        rig.Game.Step(20);

        // The order 2, 0, 1 starts away from the default entry 1 and never repeats an entry, so
        // each assignment is a real change and reports one event.
        foreach (var (entry, rate) in new[] { (2, 999), (0, 30), (1, 60) })
        {
            // Vertical sync would pace the game by the screen instead: a choice switches it off.
            rig.Game.World.Time.VSyncCount = 1;
            Overlay.FPSdropdown!.Value = entry;
            Assert.Equal(rate, rig.Game.World.Time.TargetFrameRate);
            Assert.Equal(0, rig.Game.World.Time.VSyncCount);
            Assert.Equal(entry, PreferenceKeys.FPS.Read(rig.Game.Preferences));
        }
        Assert.Equal([999, 30, 60], FpsEvents(rig));
    }

    [Fact]
    public void The_Google_link_button_shows_exactly_while_no_Google_login_is_linked_and_leaves_no_gap_when_hidden()
    {
        var rig = AtMainMenu();
        var link = Overlay.GoogleLinkButton!;
        var signOut = Widget<Button>(Overlay, "SignOutButton");
        System.Numerics.Vector2 Centre(Component c) => UIRect.Of(c.SceneObject).ScreenRect.Center;
        Assert.True(link.SceneObject.ActiveSelf);
        var linkAt = Centre(link);
        var signOutBelow = Centre(signOut);
        Assert.True(signOutBelow.Y < linkAt.Y - 100, "the sign-out is not below the link");
        Overlay.ShowSettings();
        rig.Game.Step(20);

        link.Click();
        rig.Game.Step();
        Assert.Equal(AccountManager.LinkConfirmationText, SplashRig.ShownPopUp());
        PopUpManager.Instance!.ConfirmCancelElement!.ConfirmButton!.Click();
        rig.Game.Step();
        rig.Google.Accept("link-code");
        rig.Succeed(nameof(IBackendClient.LinkGoogleAccount), EmptyAnswer.Instance);
        Assert.False(link.SceneObject.ActiveSelf);
        rig.Game.Step();
        // The sign-out moves up into the link's place.
        Assert.Equal(linkAt, Centre(signOut));

        rig.Account.UnlinkGoogleAccount();
        rig.Succeed(nameof(IBackendClient.UnlinkGoogleAccount), EmptyAnswer.Instance);
        Assert.True(link.SceneObject.ActiveSelf);
        rig.Game.Step();
        Assert.Equal((linkAt, signOutBelow), (Centre(link), Centre(signOut)));
    }

    [Fact]
    public void Cancelling_the_sign_out_leaves_everything_as_it_was()
    {
        var rig = AtMainMenu();
        Overlay.ShowSettings();
        rig.Game.Step(20);

        Widget<Button>(Overlay, "SignOutButton").Click();
        rig.Game.Step();
        Assert.Equal(SettingUIManager.SignOutQuestion, SplashRig.ShownPopUp());
        PopUpManager.Instance!.ConfirmCancelElement!.CancelButton!.Click();
        // A full second of frames gives a wrongly started sign-out time to show itself.
        rig.Game.Step(60);

        Assert.True(rig.Account.LoggedIn);
        Assert.Equal(0, rig.Google.Forgets);
        Assert.Equal(1, PreferenceKeys.AlreadyRun.Read(rig.Game.Preferences));
        Assert.False(rig.SplashLoaded);
        Assert.True(rig.MainSceneActive);
        Assert.True(Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_confirmed_sign_out_forgets_the_login_and_waits_on_a_new_splash_screens_login_panel()
    {
        var rig = AtMainMenu();
        // Set beforehand so that the check for 0 below proves that signing out clears it.
        PreferenceKeys.UsesAnotherGoogleAccount.WriteFlag(rig.Game.Preferences, true);
        var run = GameManager._Instance!;
        Overlay.ShowSettings();
        rig.Game.Step(20);
        // A paused game is the harder case: sign-out has to work at time scale 0 and put the scale
        // back to 1.
        rig.Game.World.Time.TimeScale = 0;

        Widget<Button>(Overlay, "SignOutButton").Click();
        rig.Game.Step();
        PopUpManager.Instance!.ConfirmCancelElement!.ConfirmButton!.Click();
        rig.Game.Step(5);

        Assert.False(rig.Account.LoggedIn);
        Assert.Equal(1, rig.Google.Forgets);
        Assert.Equal(0, PreferenceKeys.AlreadyRun.Read(rig.Game.Preferences));
        Assert.Equal(0, PreferenceKeys.UsesAnotherGoogleAccount.Read(rig.Game.Preferences));
        Assert.Equal(1, rig.Game.World.Time.TimeScale);
        Assert.True(rig.SplashLoaded);
        Assert.False(rig.MainSceneActive);
        Assert.True(rig.PanelShown);
        // The same GameManager survives the return to the splash screen, with its initialise
        // counter set back to 0 for the next start.
        Assert.Same(run, GameManager._Instance);
        Assert.Equal(0, run.InitializeCounter);
        // The one device login is that of the first start: after signing out, the splash screen
        // waits for the player instead of logging in again by itself.
        Assert.Single(rig.Backend.Of(nameof(IBackendClient.LoginWithDevice)));

        // The new splash screen works as the first did: the device choice brings the game back.
        rig.ReachMainMenu();
        Assert.True(rig.MainSceneActive);
        Assert.Equal(1, PreferenceKeys.AlreadyRun.Read(rig.Game.Preferences));
    }

    [Fact]
    public void The_sound_switches_of_the_menu_and_the_settings_are_one_switch_kept_as_Music()
    {
        var rig = AtMainMenu();
        var audio = AudioManager.Instance!;
        var menuSwitch = audio.AudioToggle!;
        Assert.False(menuSwitch.IsOn);

        // On means muted: the switch turned on stores Music as 0, brings the master gain to 0 and
        // turns the "on" image off.
        menuSwitch.IsOn = true;
        Assert.Equal(0, PreferenceKeys.Music.Read(rig.Game.Preferences));
        Assert.Equal(0, rig.Game.World.Audio.Mixer.TargetMasterGain);
        Assert.False(audio.OnImage!.Enabled);

        Overlay.ShowSettings();
        rig.Game.Step(20);
        var settingsSwitch = Overlay.SoundToggle!;
        Assert.True(settingsSwitch.IsOn);
        settingsSwitch.IsOn = false;

        Assert.False(menuSwitch.IsOn);
        Assert.Equal(1, PreferenceKeys.Music.Read(rig.Game.Preferences));
        Assert.Equal(1, rig.Game.World.Audio.Mixer.TargetMasterGain);
        Assert.True(Overlay.SoundOnImage!.Enabled);
        // Two changes were made, one on each switch, and each is reported once although the other
        // switch follows it.
        Assert.Equal(2, rig.Events("player_change_sound").Count);

        // Muted from the settings, the next start begins muted.
        settingsSwitch.IsOn = true;
        // Sharing the preferences is what makes this second rig a restart of the same
        // installation.
        var restarted = new SplashRig(alreadyRun: 1, preferences: rig.Game.Preferences);
        restarted.ReachMainMenu();
        // Read through Instance again, because the audio variable above still refers to the first
        // game's manager.
        Assert.True(AudioManager.Instance!.AudioToggle!.IsOn);
        Assert.Equal(0, restarted.Game.World.Audio.Mixer.TargetMasterGain);
    }

    [Fact]
    public void The_main_menus_settings_button_opens_the_overlay_and_close_closes_it()
    {
        var rig = AtMainMenu();
        Assert.False(Overlay.SceneObject.ActiveSelf);

        Widget<Button>(rig.Main!.MainMenu.Menu, "SettingsButton").Click();
        rig.Game.Step(30);
        Assert.True(Overlay.SceneObject.ActiveSelf);
        Assert.Equal(1, Overlay.UIGroup!.Alpha);

        Widget<Button>(Overlay, "CloseButton").Click();
        rig.Game.Step(30);
        Assert.False(Overlay.SceneObject.ActiveSelf);
        // The overlay lies over the menu and does not change the phase.
        Assert.Equal(GamePhaseController.Phase.MainMenu, rig.Main.Phases.currPhase);
    }
}
