using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>
/// The HUD of play: level, enemies left and kills, the health pips, the row of buffs brought into the run,
/// the pause button and the pause panel. It learns of changes only through the run controller's events and
/// the player character's health event, and announces each level built with a banner.
/// </summary>
public sealed class GameplayUIManager : BaseUIManager
{
    public Label? LevelText;
    public Label? EnemyCountText;
    public Label? EnemyKilledText;
    public HealthUIManager? HealthUI;
    public SceneObject? PausePanel;
    public Button? PauseButton;
    public List<BuffImageHolder> ImageList = [];
    public BaseBuff emptyBuff = new(BuffDatabase.BuffType.None);
    public int ImageShown;
    public bool IsReInit;

    /// <summary>"LEVEL n" over the arena whenever a level is built.</summary>
    public LevelBanner? LevelBanner;

    /// <summary>The live combo under the kill counter.</summary>
    public ComboCounter? Combo;

    /// <summary>Two digits at least: 1 shows "01", 123 shows "123".</summary>
    public static string FormatCount(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        emptyBuff = new BaseBuff(BuffDatabase.BuffType.None);
        PausePanel?.SetActive(false);
    }

    /// <summary>Subscribes the HUD to the run controller's events and the player character's health.</summary>
    public void InitalizeDelegate(GameManager main)
    {
        ArgumentNullException.ThrowIfNull(main);
        main.OnChangeLevel = OnLevelUpdate;
        main.OnEnemyCountChange = OnEnemyCountUpdate;
        main.OnEnemyKilledChange = OnEnemyKilledUpdate;
        if (main.Player?.playerControlled is { } character)
        {
            character.OnHealthChange += OnPlayerHealthChanged;
        }
    }

    public override void StartUI()
    {
        base.StartUI();
        UpdateBuffList();
        if (PauseButton is not null)
        {
            PauseButton.Interactable = true;
        }
        var clean = GameManager._Instance is not { } run || run.BroughtBuffs.Count == 0;
        GameManager._Instance?.PhaseController?.GameOverUI?.GetHighScore(clean);
    }

    public override void EndUI()
    {
        base.EndUI();
        if (PauseButton is not null)
        {
            PauseButton.Interactable = false;
        }
    }

    public void OnLevelUpdate(int level)
    {
        SetText(LevelText, level);
        if (level >= 1)
        {
            LevelBanner?.Show(level);
        }
    }

    public void OnEnemyCountUpdate(int count) => SetText(EnemyCountText, count);

    public void OnEnemyKilledUpdate(int count) => SetText(EnemyKilledText, count);

    public void OnPlayerHealthChanged(float newHealth) => HealthUI?.SetHealthDisplay(newHealth);

    /// <summary>The pause button: game time stops and the panel opens.</summary>
    public void PauseGame()
    {
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        GameManager._Instance?.SetPause(true);
        PausePanel?.SetActive(true);
        AccountManager.Instance?.SendPlayStreamEvent("player_pauses_game", null);
    }

    public void ClosePausePanel()
    {
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        PausePanel?.SetActive(false);
    }

    /// <summary>The panel's continue button: game time runs again.</summary>
    public void ContinueGame()
    {
        GameManager._Instance?.SetPause(false);
        ClosePausePanel();
        AccountManager.Instance?.SendPlayStreamEvent("player_continue_game", null);
    }

    /// <summary>The panel's menu button: the run is left, the first arena laid out behind the main menu.</summary>
    public void ReturnToMainMenu()
    {
        var run = GameManager._Instance;
        run?.SetPause(false);
        ClosePausePanel();
        var levelLeft = run?.CurrLevel ?? 0;
        run?.CreateFirstArena();
        run?.PhaseController?.ChangePhase(GamePhaseController.Phase.MainMenu);
        AccountManager.Instance?.SendPlayStreamEvent("player_back_to_main_menu", new Dictionary<string, object> { ["WaveExit"] = levelLeft });
    }

    /// <summary>Fills the buff row from the run's brought buffs, as far as there are slots.</summary>
    public void UpdateBuffList()
    {
        ClearAllBuffOnList(false);
        var brought = GameManager._Instance?.BroughtBuffs ?? [];
        var i = 0;
        for (; i < brought.Count && i < ImageList.Count; i++)
        {
            var holder = ImageList[i];
            holder.ImageObject.PictureId = brought[i].Image;
            SlotOf(holder)?.SetActive(true);
            holder.buffData = brought[i];
        }
        ImageShown = i;
        StartRowRefresh();
    }

    /// <summary>Hides the icons of that buff type (a used revive, or every buff when the player dies).</summary>
    public void RemoveBuffFromList(BuffDatabase.BuffType buffType)
    {
        foreach (var holder in ImageList)
        {
            // An icon already hidden (a used revive, when the run ends) is not counted off twice.
            if (holder.buffData.BuffType == buffType && SlotOf(holder) is { ActiveSelf: true } slot)
            {
                slot.SetActive(false);
                ImageShown -= 1;
            }
        }
        StartRowRefresh();
    }

    public void ClearAllBuffOnList(bool ReInit)
    {
        ImageShown = 0;
        foreach (var holder in ImageList)
        {
            SlotOf(holder)?.SetActive(false);
            holder.buffData = emptyBuff;
        }
        if (ReInit)
        {
            StartRowRefresh();
        }
    }

    /// <summary>Switches the row off for one frame so it re-arranges the icons still shown; one refresh at a time.</summary>
    public IEnumerator<Wait> ReInitBuffImage()
    {
        if (IsReInit)
        {
            yield break;
        }
        IsReInit = true;
        PanelOf()?.SetActive(ImageShown > 0);
        yield return Wait.NextFrame;
        RowOf()?.SetActive(false);
        yield return Wait.NextFrame;
        RowOf()?.SetActive(true);
        PanelOf()?.SetActive(ImageShown > 0);
        IsReInit = false;
    }

    private void StartRowRefresh()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartSequence(ReInitBuffImage());
        }
        else
        {
            // A hidden HUD runs no sequences: settle the row at once; it is refreshed again when shown.
            PanelOf()?.SetActive(ImageShown > 0);
        }
    }

    private static SceneObject? SlotOf(BuffImageHolder holder) => holder.ImageObject.Transform.Parent?.SceneObject;

    private SceneObject? RowOf() => ImageList.Count > 0 ? SlotOf(ImageList[0])?.Transform.Parent?.SceneObject : null;

    private SceneObject? PanelOf() => RowOf()?.Transform.Parent?.SceneObject;

    private static void SetText(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = FormatCount(value);
        }
    }
}
