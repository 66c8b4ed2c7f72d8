using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Replays;

/// <summary>The ways into watching runs: WATCH on the results screen, and REPLAYS on the leaderboard with its page.</summary>
public static class ReplayButtons
{
    public const string WatchText = "WATCH";
    public const string ReplaysText = "REPLAYS";
    public const string PageTitle = "REPLAYS";
    public const int PageRows = 10;

    public static readonly Vector2 WatchCentre = new(540, 80);
    public static readonly Vector2 WatchSize = new(360, 100);
    public static readonly Vector2 ReplaysCentre = new(860, 150);
    public static readonly Vector2 ReplaysSize = new(340, 110);

    public static (WatchRunButton Watch, ReplaysPage Page) Build(SceneObject canvas, SceneObject results, SceneObject leaderboard, RunRecorder recorder, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(leaderboard);
        ArgumentNullException.ThrowIfNull(palette);
        var watchButton = MenuWidgets.Button(results, "WatchButton", WatchText, Vector2.Zero, WatchCentre, WatchSize, palette.Black.WithAlpha(0.9f), palette.Accent, 46);
        var watch = watchButton.SceneObject.AddComponent(new WatchRunButton { Button = watchButton, Recorder = recorder });

        var page = BuildPage(canvas, palette);
        var open = MenuWidgets.Button(leaderboard, "ReplaysButton", ReplaysText, Vector2.Zero, ReplaysCentre, ReplaysSize, palette.Black.WithAlpha(0.9f), palette.White, 50);
        open.Clicked.AddListener(page.Open);
        return (watch, page);
    }

    private static ReplaysPage BuildPage(SceneObject canvas, MenuPalette palette)
    {
        var root = MenuWidgets.ScreenRoot(canvas, "ReplaysPage").SceneObject;
        // Opaque, and it takes the pointer, so nothing of the leaderboard beneath answers while it shows.
        var veil = MenuWidgets.Rectangle(root, "Veil", new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.ReferenceSize, palette.Black);
        veil.RaycastTarget = true;
        MenuWidgets.Text(root, "Title", PageTitle, Vector2.Zero, new Vector2(540, 1770), new Vector2(1000, 130), 96, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", Vector2.Zero, new Vector2(540, 1690), new Vector2(220, 8), palette.Accent);
        MenuWidgets.Text(root, "Hint", "your last 20 runs and the best of each board", Vector2.Zero, new Vector2(540, 1620), new Vector2(960, 50), 30, palette.White.WithAlpha(0.6f));
        var rows = new List<(Button, Label)>();
        for (var i = 0; i < PageRows; i++)
        {
            var button = MenuWidgets.Button(root, $"Run{i}", "", Vector2.Zero, new Vector2(540, 1500 - (i * 118)), new Vector2(960, 100), palette.White.WithAlpha(0.1f), palette.White, 36);
            rows.Add((button, button.SceneObject.GetComponentInChildren<Label>()!));
        }
        var status = MenuWidgets.Text(root, "Status", "", Vector2.Zero, new Vector2(540, 290), new Vector2(960, 110), 32, palette.Accent);
        var back = MenuWidgets.Button(root, "BackButton", "BACK", Vector2.Zero, new Vector2(220, 150), new Vector2(340, 110), palette.Black.WithAlpha(0.9f), palette.White, 50);
        return root.AddComponent(new ReplaysPage { Root = root, Rows = rows, Status = status, Back = back });
    }
}
