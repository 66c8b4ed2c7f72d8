using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Screens;

/// <summary>
/// The settings overlay, opened by its own buttons rather than by a phase: the frame-rate limit (one of
/// three, kept on the device), the sound switch, the Google link button while the account has no Google
/// login, and the sign-out that returns to the splash screen's login panel.
/// </summary>
public sealed class SettingUIManager : BaseUIManager
{
    public const string SignOutQuestion = "You are about to log out and go back to the login screeen, are you sure you want to do this?";
    public const string ChangeFpsEvent = "player_change_fps";
    public const string NewFpsKey = "newFPS";

    /// <summary>Target frame rates of the list's entries: 30, 60, and for any other entry no practical limit.</summary>
    public static int FrameRateOf(int entry) => entry switch
    {
        0 => 30,
        1 => 60,
        _ => 999,
    };

    public static SettingUIManager? Instance => RegisteredInstance<SettingUIManager>.Value;

    /// <summary>An aim-assist flag that no operation reads.</summary>
    public bool PlayerAimAssist = true;

    /// <summary>The chosen entry of the frame-rate list.</summary>
    public int FrameLimitSettings;

    public Dropdown? FPSdropdown;
    public Button? GoogleLinkButton;

    /// <summary>True while creation applies the stored choice, so that no event is sent.</summary>
    public bool onAwake;

    /// <summary>The overlay's own sound switch (on = muted); it drives the audio manager's switch, so both always agree.</summary>
    public Toggle? SoundToggle;

    /// <summary>Shown on the overlay's sound switch while sound is on.</summary>
    public Image? SoundOnImage;

    private AccountManager? linkSource;

    protected override void OnCreate()
    {
        if (!LiveInstance.Claim(this, surviveSceneLoads: false, SecondInstance.RemovesItself))
        {
            return;
        }
        base.OnCreate();
        EndUI();
        FrameLimitSettings = PreferenceKeys.FPS.Read(World.Preferences);
        if (FPSdropdown is not null)
        {
            FPSdropdown.ValueChanged.RemoveAllListeners();
            FPSdropdown.ValueChanged.AddListener(SetFrameLimitSettings);
            FPSdropdown.SetValueWithoutNotify(FrameLimitSettings);
        }
        onAwake = true;
        SetFrameLimitSettings(FrameLimitSettings);
        onAwake = false;
        SetGoogleLinked();
        // The account manager says when a link or unlink changed what the button should offer.
        linkSource = AccountManager.Instance;
        if (linkSource is not null)
        {
            linkSource.LinkStateChanged += SetGoogleLinked;
        }
        SoundToggle?.ValueChanged.AddListener(SoundSwitched);
    }

    protected override void OnDestroy()
    {
        if (linkSource is not null)
        {
            linkSource.LinkStateChanged -= SetGoogleLinked;
        }
        LiveInstance.Release(this);
    }

    public void ShowSettings()
    {
        if (Instance is not { } overlay)
        {
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        overlay.ShowSoundState();
        overlay.StartUI();
    }

    public void CloseSettings()
    {
        if (Instance is not { } overlay)
        {
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        overlay.EndUI();
    }

    /// <summary>Applies and stores a frame-rate choice; vertical sync goes off so the limit is what paces the game.</summary>
    public void SetFrameLimitSettings(int entry)
    {
        FrameLimitSettings = entry;
        PreferenceKeys.FPS.Write(World.Preferences, entry);
        var limit = FrameRateOf(entry);
        if (!onAwake)
        {
            AccountManager.Instance?.SendPlayStreamEvent(ChangeFpsEvent, new Dictionary<string, object> { [NewFpsKey] = limit });
        }
        Time.TargetFrameRate = limit;
        Time.VSyncCount = 0;
    }

    /// <summary>The Google link button is shown exactly while the account has no Google login linked.</summary>
    public void SetGoogleLinked() => GoogleLinkButton?.SceneObject.SetActive(AccountManager.Instance is not { GoogleLinked: true });

    /// <summary>The Google link button: the run controller asks for confirmation first.</summary>
    public void LinkGoogle() => GameManager._Instance?.TryLinkGoogle();

    public void SignOutAndBackToSplashScreen() => PopUpManager.DisplayPopUp(SignOutQuestion, ConfirmLogOut, null);

    private void ConfirmLogOut()
    {
        AccountManager.Instance?.LogOut();
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        PreferenceKeys.AlreadyRun.WriteFlag(World.Preferences, false);
        PreferenceKeys.UsesAnotherGoogleAccount.WriteFlag(World.Preferences, false);
        World.Scenes.LoadScene(SplashScreenController.SceneName);
        if (GameManager._Instance is { } run)
        {
            run.InitializeCounter = 0;
        }
        Time.TimeScale = 1;
    }

    /// <summary>Puts the overlay's switch where the audio manager's is, without switching anything.</summary>
    private void ShowSoundState()
    {
        if (AudioManager.Instance?.AudioToggle is { } menuSwitch && SoundToggle is not null)
        {
            SoundToggle.SetIsOnWithoutNotify(menuSwitch.IsOn);
        }
        if (SoundOnImage is not null && SoundToggle is not null)
        {
            SoundOnImage.Enabled = !SoundToggle.IsOn;
        }
    }

    private void SoundSwitched(bool muted)
    {
        if (AudioManager.Instance is { } audio)
        {
            if (audio.AudioToggle is { } menuSwitch)
            {
                // The audio manager's own switch carries the change, so its handler mutes, stores and reports it.
                menuSwitch.IsOn = muted;
            }
            else
            {
                audio.MuteSoundToggle(muted);
            }
        }
        ShowSoundState();
    }
}
