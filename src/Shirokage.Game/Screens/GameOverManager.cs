using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Screens;

/// <summary>
/// The game-over screen. When the run ends it collects the results, keeps the best values of the run's
/// kind (clean or with buffs) on the device and on the backend, asks the backend for the souls earned and
/// a dropped buff, shows an advert every <see cref="ShowAdAfter"/> eligible game overs, and fades in only
/// once those three steps have answered. Then it announces, one pop-up at a time, each weapon the run
/// unlocked, and offers a new run or the main menu.
/// </summary>
public sealed partial class GameOverManager : BaseUIManager
{
    public const string WithBuffsText = "With Buffs";
    public const string WithoutBuffsText = "Without Buffs";
    public const string NoDropText = "None";
    public const string UnlockedSuffix = " has been unlocked.";

    /// <summary>The three end-of-run steps: souls, drop, advert.</summary>
    public const int EndOfRunSteps = 3;

    public Label? PlayCondition;
    public Label? SoulsObtainedDisplay;
    public Label? BoldnessDisplay;
    public Label? MaxComboDisplay;
    public Label? ScoreDisplay;
    public Label? HighScoreDisplay;
    public Label? obtainedItemText;
    public Image? obtainedItemImage;
    public int EnemiesKilledNum;
    public int MaxCombo;

    /// <summary>Souls earned by the run as the backend answered; 0 offline.</summary>
    public int Score;

    /// <summary>Seconds outside cover, rounded up to a whole number.</summary>
    public float BoldnessNum;
    public int RequestGetFinish;

    /// <summary>Best kill count of the current run's kind; the run plays the high-score sound on the kill that passes it.</summary>
    public int HighScore;
    public int HighestWave;
    public int ShowAdAfter = 1;
    public int AdsDisplayCounter = 1;
    public string obtainedItemId = string.Empty;
    public AdsButtonElement? NoAdsButton;
    public int WeaponUnlock;

    /// <summary>Whether the player's character was attacking when it died; set by the character's death.</summary>
    public bool PlayerAttackingOnDeath;

    /// <summary>The video-advertising service (set in the scene).</summary>
    public IVideoAdvertising? Advertising;

    /// <summary>The advertising game id the service is initialised with (a setting, given by the scene).</summary>
    public string AdvertisingGameId = AdvertisingSettings.HouseGameId;

    /// <summary>Marks a run that beat the best kill count of its kind; hidden otherwise.</summary>
    public Label? NewBestBadge;

    /// <summary>This game over raised the best kill count of the run's kind.</summary>
    public bool BeatBestKills { get; private set; }

    private static AccountManager? LoggedInAccount => AccountManager.Instance is { LoggedIn: true } account ? account : null;

    /// <summary>The local key of the best kill count of a run's kind, with its value loaded into <see cref="HighScore"/>.</summary>
    public string GetHighScore(bool Clean)
    {
        var key = PreferenceKeys.HighScoreFor(Clean);
        HighScore = key.Read(World.Preferences);
        return key.Name;
    }

    /// <summary>The local key of the best level of a run's kind, with its value loaded into <see cref="HighestWave"/>.</summary>
    public string GetHighWave(bool Clean)
    {
        var key = PreferenceKeys.HighWaveFor(Clean);
        HighestWave = key.Read(World.Preferences);
        return key.Name;
    }

    protected override void OnCreate()
    {
        Advertising?.Initialize(AdvertisingGameId, testMode: false);
        AdsDisplayCounter = ShowAdAfter;
        if (LoggedInAccount is { } account)
        {
            ReadBestValues(account.Backend);
        }
        AdsDisplayCounter = PreferenceKeys.AdCounter.Read(World.Preferences, ShowAdAfter);
    }

    /// <summary>The game-over sequence: results, best values, the end-of-run steps, then the wait before the screen shows.</summary>
    public override void StartUI()
    {
        if (GameManager._Instance is not { } run)
        {
            base.StartUI();
            return;
        }
        var character = run.Player?.playerControlled;
        // The character reports its attack only after its death has ended the run; read it at the source so
        // the death event describes this death, not the previous one.
        if (character is not null)
        {
            PlayerAttackingOnDeath = character.isAttacking;
        }
        EnemiesKilledNum = run.EnemiesKilled;
        MaxCombo = run.HighestCombo;
        BoldnessNum = MathF.Ceiling(run.TimeOutside);
        obtainedItemId = string.Empty;
        var clean = run.BroughtBuffs.Count == 0;
        SetHighScore(clean);

        if (LoggedInAccount is { } account && run.ClaimRunReport())
        {
            RequestGetFinish = 0;
            var weapon = character?.CurrWeapon?.Type ?? WeaponDatabase.WeaponType.Waki;
            RequestSouls(account.Backend, clean, weapon, run.CurrLevel - 1);
            if (run.AdFree)
            {
                RequestGetFinish += 1;
            }
            else
            {
                TryDisplayAd(run);
            }
            SendDeathEvent(account, run, weapon);
        }
        else
        {
            RequestGetFinish = EndOfRunSteps;
        }
        run.StartSequence(WaitStartUIForServer());
    }

    /// <summary>Keeps the best kill count and level of the run's kind locally, and on the backend while logged in.</summary>
    public void SetHighScore(bool Clean)
    {
        var preferences = World.Preferences;
        var killKey = GetHighScore(Clean);
        var waveKey = GetHighWave(Clean);
        var level = GameManager._Instance?.CurrLevel ?? 0;
        var update = BestValuesUpdate.After(Clean, HighScore, HighestWave, EnemiesKilledNum, level, PreferenceKeys.DeathCount.Read(preferences));
        BeatBestKills = update.BeatKills;
        HighScore = update.BestKills;
        HighestWave = update.BestLevel;
        if (update.BeatKills)
        {
            preferences.SetInt(killKey, HighScore);
        }
        if (update.BeatLevel)
        {
            preferences.SetInt(waveKey, HighestWave);
        }
        LoggedInAccount?.Backend.WritePlayerData(update.PlayerData);
    }

    /// <summary>Counts down the eligible game overs; at zero an advert follows a second later.</summary>
    public void TryDisplayAd(GameManager run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var counted = AdvertCounter.CountGameOver(AdsDisplayCounter, ShowAdAfter);
        AdsDisplayCounter = counted.Left;
        if (counted.AdvertDue)
        {
            run.StartSequence(WaitForAd());
        }
        else
        {
            RequestGetFinish += 1;
        }
        PreferenceKeys.AdCounter.Write(World.Preferences, AdsDisplayCounter);
    }

    /// <summary>One second of game time, then the advert; the screen does not wait for it to end.</summary>
    public IEnumerator<Wait> WaitForAd()
    {
        yield return Wait.Seconds(1);
        Advertising?.Show();
        RequestGetFinish += 1;
    }

    /// <summary>Waits frame by frame for the three end-of-run steps, then shows the results.</summary>
    public IEnumerator<Wait> WaitStartUIForServer()
    {
        while (RequestGetFinish < EndOfRunSteps)
        {
            yield return Wait.NextFrame;
        }
        OpenScreen();
        RefreshNoAdsOffer();
        if (LoggedInAccount is null)
        {
            Score = 0;
        }
        ShowResults();
        ShowDrop();
        WeaponUnlock = 0;
        WeaponUnlockFunc();
    }

    /// <summary>Announces the next weapon this run unlocked, in the order of the weapon table; one at a time.</summary>
    public void WeaponUnlockFunc()
    {
        var table = BackendDatabase._Instance?.WeaponData.WeaponList ?? [];
        while (WeaponUnlockSequence.Next(table, ref WeaponUnlock, static record => GameManager.CreateWeapon(record.Type)?.SetUnlock() == true) is { } record)
        {
            AccountManager.Instance?.SendPlayStreamEvent("player_unlock_" + record.Type, new Dictionary<string, object>
            {
                ["NumOfPlays"] = PreferenceKeys.DeathCount.Read(World.Preferences),
            });
            if (PopUpManager.Exists)
            {
                StartSequence(WaitForPopUpEnd(record.Name + UnlockedSuffix));
                return;
            }
            // Without pop-ups nobody could confirm the announcement: go on to the next weapon at once.
        }
    }

    /// <summary>Waits until no pop-up is up, then announces; its confirm goes on with the pass.</summary>
    public IEnumerator<Wait> WaitForPopUpEnd(string announcement)
    {
        while (PopUpManager.Instance?.AllBlock is { ActiveSelf: true })
        {
            yield return Wait.NextFrame;
        }
        PopUpManager.DisplayPopUp(announcement, WeaponUnlockFunc);
    }

    /// <summary>The retry button: a new run at once.</summary>
    public void TryAgain()
    {
        AccountManager.Instance?.SendPlayStreamEvent("player_death_tries_again", null);
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        GameManager._Instance?.StartNewGame();
    }

    /// <summary>The menu button: the first arena behind the main menu.</summary>
    public void BackToMainMenu()
    {
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        var run = GameManager._Instance;
        run?.CreateFirstArena();
        run?.PhaseController?.ChangePhase(GamePhaseController.Phase.MainMenu);
        AccountManager.Instance?.SendPlayStreamEvent("player_death_to_mainmenu", null);
    }

    private void OpenScreen() => base.StartUI();

    private void ShowResults()
    {
        var run = GameManager._Instance;
        var brought = run is not null && run.BroughtBuffs.Count > 0;
        SetText(PlayCondition, brought ? WithBuffsText : WithoutBuffsText);
        SetText(SoulsObtainedDisplay, Text(Score));
        SetText(BoldnessDisplay, Text((int)BoldnessNum));
        SetText(MaxComboDisplay, Text(MaxCombo));
        SetText(ScoreDisplay, Text(EnemiesKilledNum));
        SetText(HighScoreDisplay, Text(HighScore));
        NewBestBadge?.SceneObject.SetActive(BeatBestKills);
    }

    /// <summary>The dropped buff, counted locally until the next inventory read, with its name and picture.</summary>
    private void ShowDrop()
    {
        var drop = string.IsNullOrEmpty(obtainedItemId)
            ? null
            : GameManager._Instance?.BuffsList.Find(buff => buff.BuffID == obtainedItemId);
        if (drop is not null)
        {
            drop.BuffCount += 1;
            SetText(obtainedItemText, drop.Name);
            if (obtainedItemImage is not null)
            {
                obtainedItemImage.PictureId = drop.Image;
                obtainedItemImage.Enabled = true;
            }
            return;
        }
        SetText(obtainedItemText, NoDropText);
        if (obtainedItemImage is not null)
        {
            obtainedItemImage.PictureId = null;
            obtainedItemImage.Enabled = false;
        }
    }

    /// <summary>
    /// The remove-adverts offer under the results: there only for a logged-in player with adverts, at the
    /// store's price; buying it belongs to the offer itself.
    /// </summary>
    private void RefreshNoAdsOffer()
    {
        if (NoAdsButton is null)
        {
            return;
        }
        NoAdsButton.CheckButtonAvailable();
        NoAdsButton.SetPrice(PaymentManager.Instance?.GetLocalizedPricing(CatalogConventions.NoAdsId) ?? string.Empty);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
