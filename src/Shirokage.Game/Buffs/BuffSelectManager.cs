using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Buffs;

/// <summary>
/// The buff selection screen before a run: a toggle row per owned buff kind, at most
/// <see cref="MaxBuffBrought"/> on. Start consumes the chosen buffs (on the backend while logged in) and
/// switches to play once every consumption has answered, in whatever order the answers come.
/// </summary>
public sealed class BuffSelectManager : BaseUIManager
{
    /// <summary>One row per buff kind of the run's buff list, same order; made at the first opening.</summary>
    public List<BuffToggleClass>? BuffsOwned;
    public Template<ToggleUIElement>? baseToggleButton;

    /// <summary>Where the rows are placed, stacked from its top.</summary>
    public SceneObject? TogglePanel;

    /// <summary>Toggles on, "/", the maximum.</summary>
    public Label? BuffCountDisplay;
    public int MaxBuffBrought = 2;

    /// <summary>Interactable while the screen is up, not once play is starting.</summary>
    public Button? PauseButton;
    public Button? StartButton;

    /// <summary>Consumptions still unanswered.</summary>
    public int BuffInitCount;

    /// <summary>Toggles switched on.</summary>
    public int BuffOn;

    /// <summary>Canvas units between stacked rows.</summary>
    public float RowSpacing = 24;

    public override void StartUI()
    {
        if (StartButton is not null)
        {
            StartButton.Interactable = true;
        }
        base.StartUI();
        var run = GameManager._Instance;
        if (BuffsOwned is { Count: > 0 })
        {
            foreach (var (row, buff) in BuffsOwned)
            {
                var count = buff.BuffCount;
                var wasBrought = run?.BroughtBuffs.Contains(buff) ?? false;
                row.SetUpElement(buff.Name, buff.Image, count);
                row.SceneObject.SetActive(count > 0);
                row.ToggleButton?.SetIsOnWithoutNotify(wasBrought && count > 0);
            }
        }
        else
        {
            BuffsOwned = [];
            foreach (var buff in run?.BuffsList ?? [])
            {
                if (baseToggleButton is null || TogglePanel is null)
                {
                    break;
                }
                var row = baseToggleButton.Instantiate(World, TogglePanel.Transform);
                row.SetUpElement(buff.Name, buff.Image, buff.BuffCount);
                row.SceneObject.SetActive(buff.BuffCount > 0);
                BuffsOwned.Add(new BuffToggleClass(row, buff));
            }
        }
        ArrangeRows();
        if (PauseButton is not null)
        {
            PauseButton.Interactable = true;
        }
        CheckAndDisableAllNonActiveBuff();
    }

    /// <summary>Stacks the shown rows from the top of the panel, so hidden ones leave no gap.</summary>
    private void ArrangeRows()
    {
        var top = 0f;
        foreach (var (row, _) in BuffsOwned ?? [])
        {
            if (!row.SceneObject.ActiveSelf || row.GetComponent<UIRect>() is not { } rect)
            {
                continue;
            }
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            rect.Pivot = new System.Numerics.Vector2(0.5f, 1);
            rect.AnchoredPosition = new System.Numerics.Vector2(0, -top);
            top += rect.SizeDelta.Y + RowSpacing;
        }
    }

    /// <summary>A row's toggle changed: its sound, then the limit.</summary>
    public void PlayBuffSelecteDeselect(Toggle button)
    {
        ArgumentNullException.ThrowIfNull(button);
        AudioManager.Instance?.PlaySFX(button.IsOn ? SFX.ButtonPositive : SFX.ButtonNegative, 0);
        CheckAndDisableAllNonActiveBuff();
    }

    /// <summary>At the maximum the rows that are off lock; the ones on can still be switched off.</summary>
    public void CheckAndDisableAllNonActiveBuff()
    {
        var rows = BuffsOwned ?? [];
        BuffOn = rows.Count(static r => r.ToggleElement.ToggleButton is { IsOn: true });
        foreach (var (row, _) in rows)
        {
            if (row.ToggleButton is { } toggle)
            {
                toggle.Interactable = BuffOn < MaxBuffBrought || toggle.IsOn;
            }
        }
        UpdateBuffCount();
    }

    public void UpdateBuffCount()
    {
        if (BuffCountDisplay is not null)
        {
            BuffCountDisplay.Text = BuffOn.ToString(CultureInfo.InvariantCulture) + "/" + MaxBuffBrought.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Starts the run on level 1 with the chosen buffs; play begins once every consumption has answered.</summary>
    public void GoToGameplay()
    {
        var run = GameManager._Instance;
        var character = run?.Player?.playerControlled;
        if (CameraController.Instance is { } rig)
        {
            rig.targetView = character?.Transform;
        }
        if (run?.Player is { } steering)
        {
            steering.Enabled = true;
        }
        character?.ResetPlayer();
        run?.BroughtBuffs.Clear();
        run?.ChangeLevel(1);
        BuffInitCount = 0;
        foreach (var (row, buff) in (BuffsOwned ?? []).ToArray())
        {
            if (row.ToggleButton is not { IsOn: true } || buff.BuffCount <= 0)
            {
                continue;
            }
            BuffInitCount += 1;
            buff.OnFinishInit = ReduceBuffInitCount;
            buff.InitializeBuffOnNewGame();
        }
        if (PauseButton is not null)
        {
            PauseButton.Interactable = false;
        }
        StartSequence(WaitBuffFinishInitialize());
        if (StartButton is not null)
        {
            StartButton.Interactable = false;
        }
    }

    public void ReduceBuffInitCount() => BuffInitCount -= 1;

    /// <summary>Switches to play once no consumption is unanswered: tested at once, then every frame.</summary>
    public IEnumerator<Wait> WaitBuffFinishInitialize()
    {
        while (BuffInitCount > 0)
        {
            yield return Wait.NextFrame;
        }
        GameManager._Instance?.PhaseController?.ChangePhase(GamePhaseController.Phase.Gameplay);
    }

    /// <summary>
    /// Leaves the choice for the main menu. Nothing was consumed and nothing moved: the first arena the
    /// run laid out stays for the next start.
    /// </summary>
    public void BackToMainMenu()
    {
        AudioManager.Instance?.PlaySFX(SFX.ButtonNegative, 0);
        GameManager._Instance?.PhaseController?.ChangePhase(GamePhaseController.Phase.MainMenu);
    }
}
