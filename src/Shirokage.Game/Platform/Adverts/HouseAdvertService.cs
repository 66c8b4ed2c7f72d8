using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Platform.Adverts;

/// <summary>
/// The local advert service: a house advert drawn over everything, on a canvas above the pop-ups, for
/// <see cref="ShowSeconds"/> of real time with a countdown, then a close button. While it shows, the
/// game's sound is silent and its full-screen backdrop takes every touch. It lives for the whole run of
/// the game; a second copy removes itself.
/// </summary>
public sealed class HouseAdvertService : Component, IVideoAdvertising
{
    public const string CloseInFormat = "Close in {0}";

    private static readonly string[] MutedGroups = [AudioOutputGroups.Music, AudioOutputGroups.Sfx];
    private readonly Dictionary<string, float> gainsBeforeAdvert = new(StringComparer.Ordinal);
    private float remaining;

    public static HouseAdvertService? Instance => RegisteredInstance<HouseAdvertService>.Value;

    /// <summary>The advert: backdrop and content, hidden while no advert shows.</summary>
    public SceneObject? Overlay;

    /// <summary>"Close in n" while the advert runs; empty once it can be closed.</summary>
    public Label? Countdown;

    /// <summary>Shown once the countdown has run out.</summary>
    public Button? CloseButton;

    /// <summary>How much of the advert has played, filled from 0 to 1.</summary>
    public Image? ProgressBar;

    /// <summary>Seconds of real time before the advert can be closed.</summary>
    public float ShowSeconds = 5;

    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public bool IsInitialized => GameId is not null;

    public bool IsShowing { get; private set; }

    /// <summary>Adverts shown since the game started.</summary>
    public int AdvertsShown { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            World.Log.Error("The advert service needs a game id; adverts stay off.");
            return;
        }
        if (GameId is { } current)
        {
            if (current != gameId)
            {
                World.Log.Warning($"The advert service already runs for game id '{current}'; '{gameId}' is ignored.");
            }
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        World.Log.Info($"Adverts ready for game id '{gameId}'{(testMode ? " in test mode" : string.Empty)}.");
    }

    public void Show()
    {
        if (!IsInitialized)
        {
            World.Log.Warning("An advert was asked for before the advert service was initialised.");
            return;
        }
        if (IsShowing)
        {
            return;
        }
        IsShowing = true;
        AdvertsShown++;
        remaining = MathF.Max(0, ShowSeconds);
        Overlay?.SetActive(true);
        CloseButton?.SceneObject.SetActive(false);
        Mute();
        ShowCountdown();
    }

    /// <summary>Closes the advert once its countdown has run out.</summary>
    public void Close()
    {
        if (!IsShowing || remaining > 0)
        {
            return;
        }
        IsShowing = false;
        Overlay?.SetActive(false);
        Unmute();
    }

    protected override void OnCreate()
    {
        if (!LiveInstance.Claim(this, surviveSceneLoads: true))
        {
            return;
        }
        Overlay?.SetActive(false);
        CloseButton?.Clicked.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        if (LiveInstance.Release(this))
        {
            if (IsShowing)
            {
                Unmute();
            }
        }
    }

    protected override void OnFrame()
    {
        if (!IsShowing || remaining <= 0)
        {
            return;
        }
        // Real time: the advert runs its length whatever the game's time scale.
        remaining = MathF.Max(0, remaining - Time.UnscaledDeltaTime);
        ShowCountdown();
        if (remaining <= 0)
        {
            CloseButton?.SceneObject.SetActive(true);
        }
    }

    private void ShowCountdown()
    {
        if (Countdown is not null)
        {
            Countdown.Text = remaining > 0
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, CloseInFormat, (int)MathF.Ceiling(remaining))
                : string.Empty;
        }
        if (ProgressBar is not null)
        {
            ProgressBar.FillAmount = ShowSeconds <= 0 ? 1 : 1 - (remaining / ShowSeconds);
        }
    }

    private void Mute()
    {
        var mixer = World.Audio.Mixer;
        foreach (var group in MutedGroups)
        {
            gainsBeforeAdvert[group] = mixer.GetGroupGain(group);
            mixer.SetGroupGain(group, 0);
        }
    }

    private void Unmute()
    {
        var mixer = World.Audio.Mixer;
        foreach (var (group, gain) in gainsBeforeAdvert)
        {
            mixer.SetGroupGain(group, gain);
        }
        gainsBeforeAdvert.Clear();
    }
}
