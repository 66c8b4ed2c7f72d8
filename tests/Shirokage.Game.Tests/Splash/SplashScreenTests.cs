using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Account;

namespace Shirokage.Game.Tests.Splash;

public sealed class SplashScreenTests
{
    [Fact]
    public void The_first_run_waits_on_the_login_panel_and_the_logos_end_alone_opens_nothing()
    {
        var rig = new SplashRig();

        rig.Game.RunFor(SplashLogoAnimation.Duration + 3);

        Assert.True(rig.PanelShown);
        Assert.False(rig.BarShown);
        Assert.Equal(0, rig.LoginAttempts);
        Assert.True(rig.Controller.SplashFinish, "the logo ended");
        Assert.False(rig.MainSceneActive);
        Assert.Null(GameManager._Instance);
        Assert.True(rig.Controller.LoadingFill() <= 0.5f);
        Assert.True(rig.SplashLoaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_run_logs_in_at_once_by_the_path_of_the_last_login(bool usesGoogle)
    {
        var rig = new SplashRig(alreadyRun: 1, usesGoogle: usesGoogle);

        Assert.False(rig.PanelShown);
        Assert.True(rig.BarShown);
        Assert.Equal(usesGoogle ? 0 : 1, rig.Backend.Of(nameof(IBackendClient.LoginWithDevice)).Count);
        Assert.Equal(usesGoogle ? 1 : 0, rig.Google.Authentications);
        // No forced refresh: the Google login neither signs out first nor asks for a fresh code.
        Assert.Equal(0, rig.Google.SignOuts);
        Assert.DoesNotContain(true, rig.Google.Configured);
    }

    [Fact]
    public void The_device_choice_logs_in_opens_the_game_fills_the_bar_fades_and_reports_the_real_load_time()
    {
        var rig = new SplashRig();
        rig.Game.Step(10);
        rig.Splash.DeviceChoice.Click();
        rig.Game.Step();
        Assert.False(rig.PanelShown);
        Assert.True(rig.BarShown);
        Assert.False(rig.MainSceneActive);

        rig.AnswerDeviceLogin();
        rig.Game.Step();
        Assert.True(rig.MainSceneActive);
        // What the game makes from now on belongs to its own scene, not to the splash about to be unloaded.
        Assert.Equal(SplashScreenController.MainSceneName, rig.Game.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, PreferenceKeys.AlreadyRun.Read(rig.Game.Preferences));
        Assert.Equal(0, PreferenceKeys.UsesAnotherGoogleAccount.Read(rig.Game.Preferences));
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.LinkDevice)));

        // Game time stands still from here; the splash runs on real time, and so does its clock.
        rig.Game.World.Time.TimeScale = 0;
        var gameTime = rig.Game.World.Time.GameTime;
        rig.FinishStartUp(2);
        Assert.Equal(1, rig.Splash.LoadingBar.FillAmount);
        rig.Game.Step();
        Assert.True(rig.Controller.IsFading);
        rig.Game.StepUntil(() => !rig.SplashLoaded, 5);

        var elapsed = rig.Game.World.Time.RealTime;
        var loadTime = Assert.IsType<float>(Assert.Single(rig.Events(SplashScreenController.StartingGameEvent))![SplashScreenController.LoadTimeKey]);
        // Created on the first frame, whose real time counts; 0.5 s + the 1 s fade + 0.5 s after the bar filled.
        Assert.InRange(loadTime, elapsed - 0.05, elapsed + 0.01);
        Assert.True(loadTime > 2, $"load time {loadTime}");
        Assert.Equal(gameTime, rig.Game.World.Time.GameTime);
        Assert.True(rig.Main!.Phases.MainMenuUI!.SceneObject.ActiveSelf);
    }

    public static TheoryData<string, int, bool> StartUpSteps => new()
    {
        { "logged in: weapon and inventory, or weapon and the failed catalog read", 2, true },
        { "offline: weapon, inventory and buff list", 3, true },
        { "a read still out", 1, false },
        { "nothing read yet", 0, false },
    };

    [Theory]
    [MemberData(nameof(StartUpSteps))]
    public void The_bar_fills_once_the_scene_is_in_and_the_start_up_steps_are_counted(string because, int steps, bool full)
    {
        var rig = new SplashRig(alreadyRun: 1);
        rig.AnswerDeviceLogin();
        rig.Game.Step();

        rig.FinishStartUp(steps);
        rig.Game.Step(5);

        Assert.True(full == rig.Controller.IsFading, because);
        Assert.Equal(full, rig.Splash.LoadingBar.FillAmount >= 1);
        Assert.InRange(rig.Splash.LoadingBar.FillAmount, full ? 1 : 0.5f, 1);
    }

    [Fact]
    public void Before_the_login_ends_the_held_back_load_fills_only_its_quarter_of_the_bar()
    {
        var rig = new SplashRig(alreadyRun: 1);
        rig.Game.Step(10);

        // Held back, the load counts one unit; only the login's end can add the rest.
        Assert.False(rig.MainSceneActive);
        Assert.InRange(rig.Controller.LoadingFill(), 0.24f, 0.26f);
        Assert.False(rig.Controller.IsFading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_device_login_plays_offline_when_allowed_and_otherwise_offers_to_try_again(bool allowOffline)
    {
        var rig = new SplashRig();
        rig.Controller.AllowOfflinePlay = allowOffline;
        rig.Splash.DeviceChoice.Click();
        rig.Game.Step();

        rig.Fail(nameof(IBackendClient.LoginWithDevice), AccountRig.Error(BackendErrorCode.ServiceUnavailable));
        rig.Game.Step(30);

        Assert.Equal(allowOffline, rig.MainSceneActive);
        Assert.False(rig.Game.Preferences.HasKey(PreferenceKeys.AlreadyRun.Name));
        if (allowOffline)
        {
            Assert.Null(SplashRig.ShownPopUp());
            return;
        }
        Assert.Equal(SplashScreenController.LoginFailedText, SplashRig.ShownPopUp());
        PopUpManager.Instance!.NormalTextElement!.ConfirmButton!.Click();
        rig.Game.Step();
        Assert.Equal(2, rig.Backend.Of(nameof(IBackendClient.LoginWithDevice)).Count);
        rig.AnswerDeviceLogin();
        rig.Game.Step();
        Assert.True(rig.MainSceneActive);
        // What the game makes from now on belongs to its own scene, not to the splash about to be unloaded.
        Assert.Equal(SplashScreenController.MainSceneName, rig.Game.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, PreferenceKeys.AlreadyRun.Read(rig.Game.Preferences));
    }

    [Fact]
    public void A_refused_Google_sign_in_returns_to_the_panel_and_a_device_login_after_it_stays_a_device_login()
    {
        var rig = new SplashRig();
        rig.Splash.GoogleChoice.Click();
        rig.Game.Step();
        Assert.Equal(1, rig.Google.SignOuts);

        rig.Google.Refuse();
        rig.Game.Step();
        Assert.Equal(SplashScreenController.GoogleLoginFailedPrefix, SplashRig.ShownPopUp());
        Assert.True(rig.PanelShown);
        Assert.False(rig.BarShown);

        PopUpManager.Instance!.NormalTextElement!.ConfirmButton!.Click();
        rig.Game.Step(30);
        rig.Splash.DeviceChoice.Click();
        rig.Game.Step();
        rig.AnswerDeviceLogin();
        rig.Game.Step(30);

        Assert.True(rig.MainSceneActive);
        Assert.Equal(0, PreferenceKeys.UsesAnotherGoogleAccount.Read(rig.Game.Preferences));
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.LinkDevice)));
        Assert.Null(SplashRig.ShownPopUp());
    }

    [Fact]
    public void A_Google_login_takes_the_device_over_for_that_account_and_is_remembered()
    {
        var rig = new SplashRig();
        rig.Splash.GoogleChoice.Click();
        rig.Game.Step();
        rig.Google.Accept("code-1");
        rig.Game.Step();
        Assert.Equal("code-1", rig.Backend.Pending(nameof(IBackendClient.LoginWithGoogle)).RequestAs<LoginWithGoogleRequest>().ServerAuthCode);

        rig.Succeed(nameof(IBackendClient.LoginWithGoogle), AccountRig.LoginAnswer());
        rig.Succeed(nameof(IBackendClient.GetAccountInfo), AccountRig.Info(google: true));

        Assert.True(rig.MainSceneActive);
        Assert.Equal(1, PreferenceKeys.AlreadyRun.Read(rig.Game.Preferences));
        Assert.Equal(1, PreferenceKeys.UsesAnotherGoogleAccount.Read(rig.Game.Preferences));
        Assert.True(Assert.Single(rig.Backend.Of(nameof(IBackendClient.LinkDevice))).RequestAs<LinkDeviceRequest>().ForceLink);
    }

    [Fact]
    public void Skipping_the_logo_ends_it_at_once_and_counts_its_unit()
    {
        var rig = new SplashRig();
        rig.Game.Step(6);
        Assert.False(rig.Controller.SplashFinish);

        rig.Splash.Skip.Click();
        rig.Game.Step(2);

        Assert.True(rig.Controller.SplashFinish);
        Assert.Equal(SplashLogoAnimation.Duration, rig.Splash.Logo.Shown);
        Assert.True(rig.Game.World.Time.RealTime < 0.2);
    }

    [Fact]
    public void An_unloaded_splash_leaves_no_handler_on_the_account_manager()
    {
        // Offline play keeps the splash's handlers subscribed until the splash goes.
        var rig = new SplashRig(alreadyRun: 1);
        rig.Fail(nameof(IBackendClient.LoginWithDevice), AccountRig.Error(BackendErrorCode.ServiceUnavailable));
        rig.Game.Step();
        rig.FinishStartUp(3);
        rig.Game.StepUntil(() => !rig.SplashLoaded, 5);
        rig.Game.Step();

        Assert.Null(rig.Account.LoginSuccess);
        Assert.Null(rig.Account.LoginFailed);
    }
}
