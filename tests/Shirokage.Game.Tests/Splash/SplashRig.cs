using Shirokage.Backend.Contracts;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Splash;

/// <summary>
/// The game as it starts: the splash scene first, with its account manager on a scripted backend and
/// Google sign-in, and the real main scene behind it, after the first frame.
/// </summary>
public sealed class SplashRig
{
    /// <param name="alreadyRun">The stored "AlreadyRun"; null leaves the key absent, as on a fresh install.</param>
    public SplashRig(int? alreadyRun = null, bool usesGoogle = false, PreferenceStore? preferences = null)
    {
        Game = new HeadlessGame(preferences);
        if (alreadyRun is { } value)
        {
            PreferenceKeys.AlreadyRun.Write(Game.Preferences, value);
        }
        if (usesGoogle)
        {
            PreferenceKeys.UsesAnotherGoogleAccount.WriteFlag(Game.Preferences, true);
        }
        Backend = new ScriptedBackend(Game.World.Dispatcher);
        SplashScene.Register(Game.World, account =>
        {
            account.Backend = Backend;
            account.GoogleSignIn = Google;
        }, objects => Splash = objects);
        MainScene.Register(Game.World, TestSounds.Bank, objects => Main = objects);
        Game.World.Scenes.LoadScene(SplashScene.Name);
        Game.Step();
    }

    public HeadlessGame Game { get; }
    public ScriptedBackend Backend { get; }
    public ScriptedGoogleSignIn Google { get; } = new();
    public SplashSceneObjects Splash { get; private set; } = null!;
    public MainSceneObjects? Main { get; private set; }
    public SplashScreenController Controller => Splash.Controller;
    public AccountManager Account => AccountManager.Instance!;

    public bool MainSceneActive => Game.World.Scenes.GetScene(MainScene.Name) is not null;
    public bool SplashLoaded => Game.World.Scenes.GetScene(SplashScene.Name) is not null;
    public bool PanelShown => Splash.LoginPanel.ActiveSelf;
    public bool BarShown => Splash.LoadingBar.Transform.Parent!.SceneObject.ActiveSelf;

    /// <summary>The calls of the logins and Google sign-ins made so far.</summary>
    public int LoginAttempts => Backend.Of(nameof(IBackendClient.LoginWithDevice)).Count + Backend.Of(nameof(IBackendClient.LoginWithGoogle)).Count + Google.Authentications;

    public void Succeed(string operation, object answer) => Backend.Answer(Game, operation, answer);

    public void Fail(string operation, BackendError error) => Backend.Refuse(Game, operation, error);

    /// <summary>Answers the pending device login and its account info.</summary>
    public void AnswerDeviceLogin(AccountInfoAnswer? info = null)
    {
        Succeed(nameof(IBackendClient.LoginWithDevice), AccountRig.LoginAnswer());
        Succeed(nameof(IBackendClient.GetAccountInfo), info ?? AccountRig.Info(device: true));
    }

    /// <summary>Stands in for the main scene's start-up reads finishing with the given count of steps.</summary>
    public void FinishStartUp(int steps)
    {
        GameManager._Instance!.InitializeCounter = steps;
        Game.Step();
    }

    /// <summary>From the first frame to the main menu: a device login answered, the start-up done, the splash faded and gone.</summary>
    public void ReachMainMenu()
    {
        if (PanelShown)
        {
            Splash.DeviceChoice.Click();
        }
        AnswerDeviceLogin();
        FinishStartUp(2);
        Game.StepUntil(() => !SplashLoaded, 5);
        Game.Step();
    }

    /// <summary>The text of the pop-up panel that is showing or fading in, or null when none is.</summary>
    public static string? ShownPopUp() => AccountRig.ShownPopUpOf(PopUpManager.Instance!);

    /// <summary>The analytics events written so far, by name.</summary>
    public List<IReadOnlyDictionary<string, object>?> Events(string name) =>
        [.. Backend.Of(nameof(IBackendClient.WriteEvent)).Select(c => ((string, IReadOnlyDictionary<string, object>?))c.Request!).Where(e => e.Item1 == name).Select(e => e.Item2)];
}
