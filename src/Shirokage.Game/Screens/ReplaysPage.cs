using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Game.Screens;

/// <summary>
/// The kept runs, newest first, over the leaderboard screen: a row per run (date, level, kills, with or
/// without buffs) that plays it in the window, and BACK (or Escape) to the leaderboard. A record that
/// cannot be played (damaged, from another version) says why on the page.
/// </summary>
public sealed class ReplaysPage : Component
{
    public const string EmptyText = "No runs recorded yet. Every run you play is kept here.";

    public SceneObject? Root;
    public List<(Button Button, Label Text)> Rows = [];
    public Label? Status;
    public Button? Back;

    /// <summary>The runs the rows show, in order.</summary>
    public IReadOnlyList<StoredRun> Shown { get; private set; } = [];

    public bool IsShown => Root is { ActiveSelf: true };

    /// <summary>The replay being watched from this page, if any.</summary>
    public ReplayViewer? Watching { get; private set; }

    protected override void OnCreate()
    {
        Back?.Clicked.AddListener(Close);
        for (var i = 0; i < Rows.Count; i++)
        {
            var index = i;
            Rows[i].Button.Clicked.AddListener(() => Watch(index));
        }
        Root?.SetActive(false);
    }

    public void Open()
    {
        Shown = [.. (Store?.List() ?? []).Take(Rows.Count)];
        for (var i = 0; i < Rows.Count; i++)
        {
            var (button, text) = Rows[i];
            button.SceneObject.SetActive(i < Shown.Count);
            if (i < Shown.Count)
            {
                text.Text = Describe(Shown[i]);
            }
        }
        if (Status is not null)
        {
            Status.Text = Shown.Count == 0 ? EmptyText : "";
        }
        Root?.SetActive(true);
    }

    public void Close() => Root?.SetActive(false);

    /// <summary>Plays the row's run in the window; the page is there again when the player leaves it.</summary>
    public void Watch(int index)
    {
        if (index < 0 || index >= Shown.Count)
        {
            return;
        }
        try
        {
            var record = RunRecordFormat.Read(File.ReadAllBytes(Shown[index].Path));
            Watching = ReplayWatch.Start(World, record, () => Watching = null);
        }
        catch (RunRecordException ex)
        {
            SetStatus(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus($"The run's file cannot be read: {ex.Message}");
        }
    }

    private RunRecordStore? Store => World.FindComponent<RunRecorder>(includeInactive: true)?.Store;

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Text = text;
        }
    }

    public static string Describe(StoredRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var buffs = run.WithBuffs ? "  buffs" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{run.RecordedAt:yyyy-MM-dd HH:mm}   level {run.Level}   {run.Kills} kills{buffs}   {run.Ending.ToString().ToLowerInvariant()}");
    }
}
