using Shirokage.Backend.Contracts;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Core;
using Shirokage.Engine.Scenes;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Account;

/// <summary>
/// The splash screen: shows the logo, loads the main scene in the background with its activation held
/// back, logs the player in (waiting on the login panel on the first run and after a sign-out, by itself
/// afterwards), lets the main scene activate once the login is done (or has failed while offline play is
/// allowed), fills the loading bar from the load and the main scene's start-up steps, and, when the bar
/// is full, fades out and unloads its scene. Everything here runs on real time.
/// </summary>
public sealed class SplashScreenController : Component
{
    public const string SceneName = "SplashScreen";
    public const string MainSceneName = "MainScene";
    public const string SkipTrigger = "Skip";
    public const string GoogleLoginFailedPrefix = "Google Login Failed: ";
    public const string LoginFailedText = "Login Failed, Confirm to try Login again.";
    public const string StartingGameEvent = "player_starting_game";
    public const string LoadTimeKey = "LoadTime";

    /// <summary>A held-back background load stops at this progress.</summary>
    private const float HeldBackProgress = 0.9f;

    public delegate void SplashScreenStateDelegate();

    /// <summary>The background load of the main scene.</summary>
    public SceneLoadOperation? loadingScene;

    /// <summary>The loading bar; its parent object is the bar's container, shown and hidden as a whole.</summary>
    public Image? LoadingBarTransform;

    /// <summary>The state function called every frame, or none.</summary>
    public SplashScreenStateDelegate? CurrState;

    /// <summary>The logo has finished or the login has finished.</summary>
    public bool SplashFinish;

    public AnimationController? SplashScreenAnimator;

    /// <summary>The whole splash interface, faded out at the end.</summary>
    public WidgetGroup? MainGroup;

    /// <summary>A failed device login lets the game go on without login.</summary>
    public bool AllowOfflinePlay;

    /// <summary>The progress units that fill the bar: the load, the start-up steps and the splash's end.</summary>
    public int TotalInit = 4;

    /// <summary>The panel with the login choices.</summary>
    public SceneObject? LoginPanel;

    /// <summary>Real seconds since the splash was created.</summary>
    public float LoadingTime;

    private AccountManager? subscribedTo;

    /// <summary>The opacity fade at the end is running (or done).</summary>
    public bool IsFading { get; private set; }

    protected override void OnCreate() => LoadingTime = 0;

    protected override void OnStart()
    {
        SplashFinish = false;
        CurrState = DisplayLoadingBar;
        subscribedTo = AccountManager.Instance;
        Subscribe(LoginSuccess);
        if (World.Scenes.IsRegistered(MainSceneName))
        {
            loadingScene = World.Scenes.LoadSceneAsync(MainSceneName, SceneLoadMode.Additive);
            loadingScene.AllowSceneActivation = false;
            // New objects belong in the game's scene, not in this one that is about to be unloaded.
            loadingScene.Completed += done =>
            {
                if (done.Scene is { IsLoaded: true } scene)
                {
                    World.Scenes.SetActiveScene(scene);
                }
            };
        }
        else
        {
            World.Log.Error($"The scene '{MainSceneName}' is not registered; the splash screen has nothing to load.");
        }
        ShowBar(false);
        var choice = SplashLogin.AtStart(
            PreferenceKeys.AlreadyRun.ReadFlag(World.Preferences),
            PreferenceKeys.UsesAnotherGoogleAccount.ReadFlag(World.Preferences));
        if (choice == SplashLoginChoice.WaitForPlayer)
        {
            return;
        }
        LoginPanel?.SetActive(false);
        if (choice == SplashLoginChoice.Google)
        {
            GoogleLogin(false);
        }
        else
        {
            AutoLogin();
        }
    }

    protected override void OnFrame()
    {
        LoadingTime += Time.UnscaledDeltaTime;
        CurrState?.Invoke();
    }

    protected override void OnDestroy()
    {
        // The account manager outlives this screen; a later splash screen makes its own subscriptions.
        if (subscribedTo is { } account)
        {
            account.LoginSuccess -= LoginSuccess;
            account.LoginSuccess -= GoogleLoginSuccess;
            account.LoginFailed -= LoginFailed;
            account.LoginFailed -= GoogleLoginFailed;
        }
    }

    /// <summary>The device login (the login panel's device choice, or the automatic login).</summary>
    public void AutoLogin()
    {
        ShowBar(true);
        LoginPanel?.SetActive(false);
        // A Google attempt that failed before must not treat this device login as a Google one.
        Unsubscribe(GoogleLoginSuccess);
        Unsubscribe(GoogleLoginFailed);
        Subscribe(LoginSuccess);
        Subscribe(LoginFailed);
        if (AccountManager.Instance is { } account)
        {
            account.TryAutoLogin();
        }
        else
        {
            World.Log.Error("The splash screen found no account manager to log in with.");
            LoginFailed(BackendError.From(BackendErrorCode.ServiceUnavailable, "No account manager.", "The game has no account manager to log in with."));
        }
    }

    /// <summary>The Google login; <paramref name="Refresh"/> signs out of Google first for a fresh sign-in.</summary>
    public void GoogleLogin(bool Refresh)
    {
        ShowBar(true);
        LoginPanel?.SetActive(false);
        Unsubscribe(LoginFailed);
        Subscribe(LoginSuccess);
        Subscribe(GoogleLoginSuccess);
        Subscribe(GoogleLoginFailed);
        if (AccountManager.Instance is { } account)
        {
            account.LoginWithGoogleAccount(Refresh);
        }
        else
        {
            World.Log.Error("The splash screen found no account manager to log in with.");
            GoogleLoginFailed(BackendError.Empty);
        }
    }

    /// <summary>Lets the main scene activate; the splash's own unit of the bar counts from now.</summary>
    public void OnLoginFinished()
    {
        if (loadingScene is not null)
        {
            loadingScene.AllowSceneActivation = true;
        }
        SplashFinish = true;
    }

    /// <summary>The end of the logo animation.</summary>
    public void SplashFinished() => SplashFinish = true;

    /// <summary>The skip control: the logo jumps to its end.</summary>
    public void SkipLogo() => SplashScreenAnimator?.SetTrigger(SkipTrigger);

    /// <summary>The bar's fill now: load progress, start-up steps and the splash's end, over <see cref="TotalInit"/>.</summary>
    public float LoadingFill()
    {
        var progress = loadingScene is null ? 0f : loadingScene.Progress / HeldBackProgress;
        if (GameManager._Instance is { } run)
        {
            progress += run.InitializeCounter;
        }
        if (SplashFinish)
        {
            progress += 1;
        }
        return TotalInit > 0 ? progress / TotalInit : 1;
    }

    private void DisplayLoadingBar()
    {
        var fill = LoadingFill();
        if (fill < 1)
        {
            SetBar(fill);
            return;
        }
        SetBar(1);
        CurrState = WaitSplashFinish;
    }

    private void WaitSplashFinish()
    {
        if (!SplashFinish)
        {
            return;
        }
        IsFading = true;
        StartSequence(FadeOut());
        CurrState = null;
    }

    private IEnumerator<Wait> FadeOut()
    {
        yield return Wait.RealSeconds(0.5f);
        if (MainGroup is not null)
        {
            while (MainGroup.Alpha > 0)
            {
                yield return Wait.EndOfFrame;
                MainGroup.Alpha -= Time.UnscaledDeltaTime;
            }
            MainGroup.Alpha = 0;
        }
        yield return Wait.RealSeconds(0.5f);
        World.Scenes.UnloadScene(SceneName);
        AccountManager.Instance?.SendPlayStreamEvent(StartingGameEvent, new Dictionary<string, object> { [LoadTimeKey] = LoadingTime });
    }

    private void LoginSuccess(AccountInfoAnswer result)
    {
        Unsubscribe(LoginSuccess);
        Unsubscribe(LoginFailed);
        OnLoginFinished();
        PreferenceKeys.AlreadyRun.WriteFlag(World.Preferences, true);
    }

    /// <summary>Runs after <see cref="LoginSuccess"/>, which was subscribed first.</summary>
    private void GoogleLoginSuccess(AccountInfoAnswer result)
    {
        PreferenceKeys.UsesAnotherGoogleAccount.WriteFlag(World.Preferences, true);
        // The device now belongs to the account just reached with Google.
        AccountManager.Instance?.LinkDeviceID(true);
    }

    private void GoogleLoginFailed(BackendError error)
    {
        PopUpManager.DisplayPopUp(GoogleLoginFailedPrefix + error.ErrorReport);
        LoginPanel?.SetActive(true);
        ShowBar(false);
    }

    private void LoginFailed(BackendError error)
    {
        if (AllowOfflinePlay)
        {
            OnLoginFinished();
            return;
        }
        PopUpManager.DisplayPopUp(LoginFailedText, () => AccountManager.Instance?.TryAutoLogin());
    }

    private void ShowBar(bool shown) => LoadingBarTransform?.Transform.Parent?.SceneObject.SetActive(shown);

    private void SetBar(float fill)
    {
        if (LoadingBarTransform is not null)
        {
            LoadingBarTransform.FillAmount = fill;
        }
    }

    // Each handler is subscribed at most once, however often the player retries a login choice.
    private void Subscribe(AccountManager.OnLoginSuccessDelegate handler)
    {
        if (subscribedTo is { } account)
        {
            account.LoginSuccess -= handler;
            account.LoginSuccess += handler;
        }
    }

    private void Subscribe(AccountManager.OnFailedPlayFab handler)
    {
        if (subscribedTo is { } account)
        {
            account.LoginFailed -= handler;
            account.LoginFailed += handler;
        }
    }

    private void Unsubscribe(AccountManager.OnLoginSuccessDelegate handler)
    {
        if (subscribedTo is { } account)
        {
            account.LoginSuccess -= handler;
        }
    }

    private void Unsubscribe(AccountManager.OnFailedPlayFab handler)
    {
        if (subscribedTo is { } account)
        {
            account.LoginFailed -= handler;
        }
    }
}
