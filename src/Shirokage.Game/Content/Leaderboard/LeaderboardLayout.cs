using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Leaderboard;

/// <summary>
/// The leaderboard screen: the title, the board's name between its two arrows, six rows down the left
/// (rank badge, name, kills), the player's marker, the detail panel on the right and the back button.
/// </summary>
public static class LeaderboardLayout
{
    public const string Title = "LEADERBOARD";
    public const string BackText = "BACK";

    /// <summary>
    /// Rows span x 40 to 700 (370 ± 330). A height of 140 on a pitch of 160 leaves a 20-unit gap
    /// between rows, which the divider lines sit in, so change these values together.
    /// </summary>
    public static readonly Vector2 RowSize = new(660, 140);
    public const float RowCentreX = 370;
    public const float FirstRowCentreY = 1380;
    public const float RowPitch = 160;

    /// <summary>
    /// Centred on x 885, the panel spans 720 to 1050, which starts 20 units right of the rows.
    /// </summary>
    public static readonly Vector2 PanelSize = new(330, 300);
    public const float PanelCentreX = 885;

    public static readonly Vector2 BackCentre = new(220, 150);
    public static readonly Vector2 BackSize = new(340, 110);

    /// <summary>
    /// Anchoring at Corner makes a position under the stretched root a canvas coordinate, y up.
    /// Anchoring at Middle makes it an offset from the parent's centre, so parts inside a row or
    /// panel move with it.
    /// </summary>
    private static readonly Vector2 Corner = Vector2.Zero;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static LeaderboardManager Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, "LeaderboardUI");
        var root = group.SceneObject;
        MenuWidgets.Band(root, "Veil", 960, 1920, palette.Black);
        MenuWidgets.Text(root, "Title", Title, Corner, new Vector2(540, 1770), new Vector2(1000, 130), 96, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", Corner, new Vector2(540, 1690), new Vector2(220, 8), palette.Accent);

        var boardTitle = MenuWidgets.Text(root, "BoardTitle", "Without Buff", Corner, new Vector2(540, 1595), new Vector2(560, 90), 56, palette.White, bold: true);
        var arrowRight = MenuWidgets.Button(root, "ArrowRight", "<", Corner, new Vector2(150, 1595), new Vector2(130, 100), palette.Black.WithAlpha(0.9f), palette.Accent, 64);
        var arrowLeft = MenuWidgets.Button(root, "ArrowLeft", ">", Corner, new Vector2(930, 1595), new Vector2(130, 100), palette.Black.WithAlpha(0.9f), palette.Accent, 64);
        MenuWidgets.Text(root, "KillsHeading", "best kills in one run", Corner, new Vector2(540, 1515), new Vector2(800, 50), 30, palette.White.WithAlpha(MenuPalette.DimText));

        var rows = new List<LeaderboardUIElement>();
        for (var i = 0; i < LeaderboardManager.RowsShown; i++)
        {
            rows.Add(Row(root, i, palette));
        }
        var you = You(root, palette);
        var panel = Panel(root, palette);
        var empty = MenuWidgets.Text(root, "EmptyText", "", Corner, new Vector2(540, 1000), new Vector2(900, 200), 42, palette.White.WithAlpha(0.8f));
        empty.SceneObject.SetActive(false);

        var back = MenuWidgets.Button(root, "BackButton", BackText, Corner, BackCentre, BackSize, palette.Black.WithAlpha(0.9f), palette.White, 50);
        AccentEdge(back.SceneObject, BackSize.Y, palette);

        var screen = root.AddComponent(new LeaderboardManager
        {
            UIGroup = group,
            YouObject = you,
            LeadDescription = panel,
            ElementList = rows,
            LeaderboardTitle = boardTitle,
            ArrowLeft = arrowLeft.SceneObject,
            ArrowRight = arrowRight.SceneObject,
            EmptyText = empty,
        });
        arrowLeft.Clicked.AddListener(screen.ToggleClean);
        arrowRight.Clicked.AddListener(screen.ToggleClean);
        back.Clicked.AddListener(screen.GoToMainMenu);
        return screen;
    }

    /// <summary>The canvas centre of row <paramref name="index"/>, counted from the top.</summary>
    public static Vector2 RowCentre(int index) => new(RowCentreX, FirstRowCentreY - (index * RowPitch));

    private static LeaderboardUIElement Row(SceneObject root, int index, MenuPalette palette)
    {
        var centre = RowCentre(index);
        var line = MenuWidgets.Rectangle(root, $"RowLine{index}", Corner, centre + new Vector2(0, (RowPitch / 2) - 2), new Vector2(RowSize.X, 3), palette.White.WithAlpha(0.18f));
        var rect = UIRect.CreateChild(root, $"Row{index}", centre, RowSize, Corner);
        var rowObject = rect.SceneObject;
        var face = rowObject.AddComponent(new Image { Color = palette.Black.WithAlpha(0.85f) });
        // A button makes the row selectable by a tap, which is what opens the detail panel.
        rowObject.AddComponent(new Button { TargetGraphic = face });
        var badge = MenuWidgets.Rectangle(rowObject, "Badge", Middle, new Vector2(-RowSize.X / 2 + 70, 0), new Vector2(120, 120), palette.White);
        var rank = MenuWidgets.Text(badge.SceneObject, "Rank", "", Middle, Vector2.Zero, new Vector2(120, 120), 50, palette.Black, bold: true);
        var name = MenuWidgets.Text(rowObject, "Name", "", Middle, new Vector2(-5, 0), new Vector2(340, 120), 36, palette.White, bold: true);
        name.Alignment = TextAlignment.Left;
        name.RichText = false;
        var score = MenuWidgets.Text(rowObject, "Score", "0", Middle, new Vector2(245, -4), new Vector2(150, 70), 52, palette.White, bold: true);
        score.Alignment = TextAlignment.Right;
        var caption = MenuWidgets.Text(rowObject, "KillsCaption", "KILLS", Middle, new Vector2(245, -48), new Vector2(150, 30), 22, palette.White.WithAlpha(MenuPalette.DimText));
        caption.Alignment = TextAlignment.Right;
        return rowObject.AddComponent(new LeaderboardUIElement { img = badge, UpLine = line.SceneObject, NameText = name, ScoreText = score, RankText = rank });
    }

    /// <summary>The player's marker: accent rules along the row's edges and a "YOU" tab in its corner.</summary>
    private static SceneObject You(SceneObject root, MenuPalette palette)
    {
        var rect = UIRect.CreateChild(root, "You", RowCentre(0), RowSize, Corner);
        var marker = rect.SceneObject;
        // Half the height less half the thickness, 70 - 3 = 67, keeps the rule flush inside the
        // row's top edge; the bottom and right rules use the same sum.
        MenuWidgets.Rectangle(marker, "Top", Middle, new Vector2(0, (RowSize.Y / 2) - 3), new Vector2(RowSize.X, 6), palette.Accent);
        MenuWidgets.Rectangle(marker, "Bottom", Middle, new Vector2(0, -(RowSize.Y / 2) + 3), new Vector2(RowSize.X, 6), palette.Accent);
        MenuWidgets.Rectangle(marker, "Edge", Middle, new Vector2((RowSize.X / 2) - 4, 0), new Vector2(8, RowSize.Y), palette.Accent);
        var tab = MenuWidgets.Rectangle(marker, "Tab", Middle, new Vector2((RowSize.X / 2) - 60, (RowSize.Y / 2) - 24), new Vector2(100, 40), palette.Accent);
        MenuWidgets.Text(tab.SceneObject, "YouText", "YOU", Middle, Vector2.Zero, new Vector2(100, 40), 28, palette.White, bold: true);
        marker.SetActive(false);
        return marker;
    }

    private static LeaderboardUIDesc Panel(SceneObject root, MenuPalette palette)
    {
        var rect = UIRect.CreateChild(root, "Detail", new Vector2(PanelCentreX, RowCentre(0).Y), PanelSize, Corner);
        var panel = rect.SceneObject;
        panel.AddComponent(new Image { Color = palette.PanelInk, RaycastTarget = false });
        // A notch on the panel's edge that points at the row.
        var arrow = MenuWidgets.Rectangle(panel, "Arrow", Middle, new Vector2(-PanelSize.X / 2, 0), new Vector2(44, 44), palette.Accent);
        MenuWidgets.Rectangle(panel, "Edge", Middle, new Vector2(-PanelSize.X / 2 + 4, 0), new Vector2(8, PanelSize.Y), palette.Accent);
        Caption(panel, "PlayerCaption", "PLAYER", new Vector2(0, 118), palette);
        var name = MenuWidgets.Text(panel, "Name", "", Middle, new Vector2(0, 62), new Vector2(290, 80), 32, palette.White, bold: true);
        name.RichText = false;
        var weapon = MenuWidgets.Text(panel, "Weapon", "", Middle, new Vector2(0, 10), new Vector2(290, 30), 24, palette.White.WithAlpha(0.7f));
        Caption(panel, "KillsCaption", "KILLS", new Vector2(-75, -35), palette);
        var score = MenuWidgets.Text(panel, "Score", "", Middle, new Vector2(-75, -95), new Vector2(150, 80), 60, palette.White, bold: true);
        Caption(panel, "RankCaption", "RANK", new Vector2(75, -35), palette);
        var rank = MenuWidgets.Text(panel, "Rank", "", Middle, new Vector2(75, -95), new Vector2(150, 80), 60, palette.Accent, bold: true);
        arrow.RotationDegrees = 140;
        // Under the panel: the entry's best run, fetched from the service and played in the window.
        var watch = MenuWidgets.Button(panel, "Watch", "WATCH", Middle, new Vector2(0, -PanelSize.Y / 2 - 44), new Vector2(PanelSize.X, 64), palette.PanelInk, palette.White, 28);
        AccentEdge(watch.SceneObject, 64, palette);
        var status = MenuWidgets.Text(panel, "WatchStatus", "", Middle, new Vector2(0, -PanelSize.Y / 2 - 100), new Vector2(PanelSize.X, 40), 22, palette.White.WithAlpha(0.7f));
        panel.SetActive(false);
        return panel.AddComponent(new LeaderboardUIDesc { NameText = name, WeaponText = weapon, ScoreText = score, RankText = rank, ArrowImage = arrow, ArrowTransform = arrow.Rect, WatchButton = watch, WatchStatus = status });
    }

    private static void Caption(SceneObject panel, string name, string text, Vector2 at, MenuPalette palette) =>
        MenuWidgets.Text(panel, name, text, Middle, at, new Vector2(150, 34), 24, palette.White.WithAlpha(MenuPalette.DimText), bold: true);

    /// <summary>The accent edge on the left of an ink button, as on the main menu.</summary>
    public static void AccentEdge(SceneObject button, float height, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(palette);
        // Anchored to the button's left middle, a 12-wide strip centred at 6 lies flush inside the
        // edge. The height comes from the caller, so it must match the button's own.
        var edge = UIRect.CreateChild(button, "Edge", new Vector2(6, 0), new Vector2(12, height), new Vector2(0, 0.5f));
        // With its raycast target off, the strip lets a press through to the button.
        edge.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false });
    }
}
