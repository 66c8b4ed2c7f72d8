using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>
/// The leaderboard screen: six rows of the board around the player, the best kill counts of runs without
/// buffs ("CleanScore", shown first on every opening) or with buffs ("Score"). The player's row wears the
/// accent and the marker; the detail panel shows the last tapped row. The screen shows itself only once the
/// service has answered (at once offline), and only while its phase is still on.
/// </summary>
public sealed class LeaderboardManager : BaseUIManager
{
    /// <summary>
    /// Serves both as the number of entries requested and as the limit on the rows FillRows
    /// touches.
    /// </summary>
    public const int RowsShown = 6;
    public const string CleanBoardEvent = "player_open_withoutbuff_leaderboard";
    public const string BuffBoardEvent = "player_open_withbuff_leaderboard";
    public const string OfflineText = "Play online to see the leaderboards.";
    public const string FailedText = "The leaderboard could not be loaded.";
    public const string NoScoresText = "No scores yet. Be the first.";

    public SceneObject? YouObject;
    public LeaderboardUIDesc? LeadDescription;
    public List<LeaderboardUIElement> ElementList = [];
    public Label? LeaderboardTitle;
    public SceneObject? ArrowLeft;
    public SceneObject? ArrowRight;
    public string CleanName = "Without Buff";
    public string DirtyName = "With Buff";
    /// <summary>
    /// Changes only after the fade-out, so during a switch it still names the old board.
    /// </summary>
    public bool ShowClean = true;

    /// <summary>The widget selected in the previous frame.</summary>
    public Selectable? oldSelected;

    /// <summary>Says why the board is empty when no row is in use.</summary>
    public Label? EmptyText;

    /// <summary>
    /// The base StartUI is left out here on purpose: ShowLeaderboard calls it once the rows or a
    /// message are ready.
    /// </summary>
    public override void StartUI()
    {
        DisableAllElement();
        ShowClean = true;
        LoadLeaderboard(true);
    }

    public void ToggleClean() => ChangeCleanOrBuffLeaderboard(!ShowClean);

    public void GoToMainMenu()
    {
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
        GameManager._Instance?.PhaseController?.ChangePhase(GamePhaseController.Phase.MainMenu);
        // Ends a board switch still fading, which would otherwise go on to load the other board.
        StopSequences();
    }

    public void LoadLeaderboard(bool Clean)
    {
        var account = AccountManager.Instance;
        account?.SendPlayStreamEvent(Clean ? CleanBoardEvent : BuffBoardEvent, null);
        if (LeaderboardTitle is not null)
        {
            LeaderboardTitle.Text = Clean ? CleanName : DirtyName;
        }
        if (LeadDescription is not null)
        {
            LeadDescription.Board = Clean ? StatisticNames.CleanScore : StatisticNames.Score;
        }
        ArrowLeft?.SetActive(Clean);
        ArrowRight?.SetActive(!Clean);

        if (account is { LoggedIn: true })
        {
            var request = new LeaderboardAroundPlayerRequest(
                Clean ? StatisticNames.CleanScore : StatisticNames.Score,
                RowsShown,
                account.lastLoginResult?.PlayerId);
            account.Backend.GetLeaderboardAroundPlayer(request, FillRows, OnBoardFailed);
            return;
        }
        DisableAllElement();
        ShowEmptyReason(OfflineText);
        ShowLeaderboard();
    }

    /// <summary>Hides every row, the marker and the detail panel.</summary>
    public void DisableAllElement()
    {
        foreach (var row in ElementList)
        {
            row.EnableElement(false);
        }
        YouObject?.SetActive(false);
        LeadDescription?.SceneObject.SetActive(false);
    }

    /// <summary>Fades the screen in, unless the player has left it meanwhile.</summary>
    public void ShowLeaderboard()
    {
        // Without a run controller or phase controller the pattern fails too, and the screen stays
        // hidden.
        if (GameManager._Instance?.PhaseController is not { currPhase: GamePhaseController.Phase.Leaderboard })
        {
            return;
        }
        // A fade-out still running would pull the alpha down against the fade-in.
        StopSequences();
        base.StartUI();
    }

    public void ChangeCleanOrBuffLeaderboard(bool Clean)
    {
        if (Clean == ShowClean)
        {
            return;
        }
        StartSequence(FadeOutAndDoStuff(Clean));
    }

    /// <summary>Fades out at twice the screen's pace, then loads the other board (which fades the screen back in).</summary>
    public IEnumerator<Wait> FadeOutAndDoStuff(bool target)
    {
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
        GameplayColorAlphaTarget = 0;
        if (UIGroup is null)
        {
            ShowClean = target;
            LoadLeaderboard(target);
            yield break;
        }
        while (UIGroup.Alpha != 0)
        {
            // With a TransitionTime of 0.5 and a frame of 0.0625 s the step is 0.25, so full alpha
            // is gone in four frames. A time of zero or less gives a step of 1, which avoids the
            // division and ends the fade in one go.
            var step = TransitionTime <= 0 ? 1f : Time.UnscaledDeltaTime / TransitionTime * 2;
            // The clamp lands on exactly 0, which the loop's condition relies on to end.
            UIGroup.Alpha = Math.Max(0, UIGroup.Alpha - step);
            yield return Wait.EndOfFrame;
        }
        ShowClean = target;
        LoadLeaderboard(target);
    }

    private void FillRows(LeaderboardAnswer answer)
    {
        var ownId = AccountManager.Instance?.lastLoginResult?.PlayerId;
        var entries = answer.Leaderboard;
        for (var i = 0; i < ElementList.Count && i < RowsShown; i++)
        {
            var row = ElementList[i];
            if (i < entries.Count)
            {
                var entry = entries[i];
                var isPlayer = ownId is not null && entry.PlayerId == ownId;
                row.SetElementAsPlayer(isPlayer);
                row.Name = string.IsNullOrEmpty(entry.DisplayName) ? entry.PlayerId : entry.DisplayName;
                row.PlayerId = entry.PlayerId;
                row.Score = entry.StatValue;
                row.Rank = entry.Position + 1;
                row.ShowValues();
                if (isPlayer)
                {
                    if (YouObject is not null)
                    {
                        UIRect.Of(YouObject).CanvasPosition = UIRect.Of(row.SceneObject).CanvasPosition;
                        YouObject.SetActive(true);
                    }
                    if (LeadDescription is not null)
                    {
                        LeadDescription.UpdateDesc(row);
                        LeadDescription.SceneObject.SetActive(true);
                    }
                }
            }
            row.EnableElement(i < entries.Count);
        }
        ShowEmptyReason(entries.Count == 0 ? NoScoresText : null);
        ShowLeaderboard();
    }

    private void OnBoardFailed(BackendError error)
    {
        World.Log.Warning("The leaderboard could not be read: " + error);
        // Clears rows left from the board shown before, which would otherwise stand under the new
        // title.
        DisableAllElement();
        ShowEmptyReason(FailedText);
        ShowLeaderboard();
    }

    private void ShowEmptyReason(string? reason)
    {
        if (EmptyText is null)
        {
            return;
        }
        EmptyText.Text = reason ?? string.Empty;
        EmptyText.SceneObject.SetActive(reason is not null);
    }

    protected override void OnFrame()
    {
        var selected = World.UI.Selected;
        if (selected == oldSelected)
        {
            return;
        }
        var previous = oldSelected;
        oldSelected = selected;
        if (selected is null)
        {
            // Only a row given up hides the panel. A selection lost because its widget went away (the menu's
            // button that opened this screen) says nothing about the rows, and the player's own row stays open.
            if (previous is not null && previous.GetComponent<LeaderboardUIElement>() is not null)
            {
                LeadDescription?.SceneObject.SetActive(false);
            }
            return;
        }
        if (selected.GetComponent<LeaderboardUIElement>() is { } row)
        {
            AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
            if (LeadDescription is not null)
            {
                LeadDescription.SceneObject.SetActive(true);
                LeadDescription.UpdateDesc(row);
            }
        }
    }
}
