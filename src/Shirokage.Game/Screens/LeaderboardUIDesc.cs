using System.Globalization;
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Game.Screens;

/// <summary>
/// The leaderboard's detail panel: the last tapped row's name, kills and rank, with a pointer at that row,
/// and WATCH, which fetches the record of that entry's best run from the service and plays it in the window.
/// </summary>
public sealed class LeaderboardUIDesc : Component
{
    public const string NoRecordText = "No record of this run is kept.";
    public const string FetchingText = "Fetching the run...";

    public Button? WatchButton;

    /// <summary>Says why WATCH showed nothing (or that it is on its way).</summary>
    public Label? WatchStatus;

    /// <summary>The board the rows are of ("CleanScore" or "Score").</summary>
    public string Board = Backend.Contracts.StatisticNames.CleanScore;

    /// <summary>The entry shown, whose best run WATCH plays.</summary>
    public string? ShownPlayerId { get; private set; }

    /// <summary>The best run being watched, while it is.</summary>
    public ReplayViewer? Watching { get; private set; }

    protected override void OnCreate() => WatchButton?.Clicked.AddListener(WatchBestRun);

    /// <summary>Asks the service for the shown entry's best run and plays it over the game.</summary>
    public void WatchBestRun()
    {
        if (ShownPlayerId is not { } playerId || Watching is not null || AccountManager.Instance is not { LoggedIn: true } account)
        {
            SetStatus(NoRecordText);
            return;
        }
        SetStatus(FetchingText);
        var board = Board;
        account.Backend.ReadBestRun(new Backend.Contracts.ReadBestRunRequest(board, playerId), answer =>
        {
            try
            {
                var record = RunRecordFormat.Read(Convert.FromBase64String(answer.Record));
                SetStatus(string.Empty);
                Watching = ReplayWatch.Start(World, record, () => Watching = null);
            }
            catch (Exception ex) when (ex is RunRecordException or FormatException)
            {
                SetStatus(ex is RunRecordException ? ex.Message : NoRecordText);
            }
        }, _ => SetStatus(NoRecordText));
    }

    private void SetStatus(string text)
    {
        if (WatchStatus is not null)
        {
            WatchStatus.Text = text;
        }
    }

    public Label? NameText;

    /// <summary>No weapon is known for an entry; always empty.</summary>
    public Label? WeaponText;
    public Label? ScoreText;
    public Label? RankText;
    public Image? ArrowImage;
    public UIRect? ArrowTransform;

    public void UpdateDesc(LeaderboardUIElement ElementClicked)
    {
        ArgumentNullException.ThrowIfNull(ElementClicked);
        ShownPlayerId = ElementClicked.PlayerId;
        SetStatus(string.Empty);
        if (NameText is not null)
        {
            NameText.RichText = false;
            NameText.Text = ElementClicked.Name ?? string.Empty;
        }
        if (WeaponText is not null)
        {
            WeaponText.Text = string.Empty;
        }
        if (ScoreText is not null)
        {
            ScoreText.Text = ElementClicked.Score.ToString(CultureInfo.InvariantCulture);
        }
        if (RankText is not null)
        {
            RankText.Text = ElementClicked.Rank.ToString(CultureInfo.InvariantCulture);
        }

        // The panel follows the row up and down; its column stays.
        var rowCentre = UIRect.Of(ElementClicked.SceneObject).CanvasPosition;
        var panel = UIRect.Of(SceneObject);
        var at = panel.CanvasPosition;
        panel.CanvasPosition = new Vector2(at.X, rowCentre.Y);

        if (ArrowImage is not null)
        {
            ArrowTransform = UIRect.Of(ArrowImage.SceneObject);
            // The pointer sits on the panel's edge at the row's height, turned towards the row's side.
            var arrowAt = ArrowTransform.CanvasPosition;
            ArrowTransform.CanvasPosition = new Vector2(arrowAt.X, rowCentre.Y);
            ArrowImage.RotationDegrees = ArrowTransform.AnchoredPosition.X < 0 ? 140 : 240;
        }
    }
}
