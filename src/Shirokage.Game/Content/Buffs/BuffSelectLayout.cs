using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.Scenes;

namespace Shirokage.Game.Content.Buffs;

/// <summary>
/// The buff selection screen: the title and a line on the rule, the rows of the owned buffs stacked
/// below (an ink card each with the buff's picture, name, count and a box that fills with the accent
/// when chosen; a chosen card also gets an accent edge), the "on of max" count, the start button in the
/// accent and a back button to the menu.
/// </summary>
public static class BuffSelectLayout
{
    public const string Title = "CHOOSE YOUR BUFFS";
    public const string StartText = "START";
    public const string BackText = "BACK";

    /// <summary>Size of a row in canvas units.</summary>
    public static readonly Vector2 RowSize = new(880, 170);

    /// <summary>The top of the rows' panel, in canvas units from the bottom.</summary>
    public const float PanelTop = 1480;

    /// <summary>Centres of the count, the start button and the back button, in canvas units (y up).</summary>
    public static readonly Vector2 CountCentre = new(540, 560);
    public static readonly Vector2 StartCentre = new(540, 400);
    public static readonly Vector2 BackCentre = new(540, 250);
    public static readonly Vector2 StartSize = new(640, 120);
    public static readonly Vector2 BackSize = new(400, 96);

    /// <summary>Where the picture, the box and the texts sit in a row, from its left edge.</summary>
    public const float PictureSize = 130;
    public const float PictureX = 100;
    public const float BoxX = RowSizeX - 80;
    public const float BoxSize = 64;
    private const float RowSizeX = 880;

    private static readonly Vector2 BottomCentre = new(0.5f, 0);
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 LeftMiddle = new(0, 0.5f);

    public static BuffSelectManager Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var screen = ScreenPanels.Page<BuffSelectManager>(canvas, "BuffUI", Title, palette);
        var root = screen.SceneObject;
        MenuWidgets.Text(root, "Hint", "Take up to two into this run", TopCentre, new Vector2(0, -370), new Vector2(1000, 60), 40, palette.White.WithAlpha(0.7f));

        var panel = UIRect.CreateChild(root, "TogglePanel", new Vector2(0, PanelTop), new Vector2(RowSize.X, 4 * (RowSize.Y + 24)), new Vector2(0.5f, 0));
        panel.Pivot = TopCentre;
        var count = MenuWidgets.Text(root, "BuffCount", "0/2", BottomCentre, FromBottomCentre(CountCentre), new Vector2(400, 110), 84, palette.White, bold: true);
        var start = MenuWidgets.Button(root, "StartButton", StartText, BottomCentre, FromBottomCentre(StartCentre), StartSize, palette.AccentFace, palette.White, 60);
        var back = MenuWidgets.Button(root, "BackButton", BackText, BottomCentre, FromBottomCentre(BackCentre), BackSize, palette.White.WithAlpha(0.14f), palette.White, 44);

        screen.TogglePanel = panel.SceneObject;
        screen.BuffCountDisplay = count;
        screen.StartButton = start;
        screen.PauseButton = back;
        screen.baseToggleButton = Row(screen, palette);
        start.Clicked.AddListener(screen.GoToGameplay);
        back.Clicked.AddListener(screen.BackToMainMenu);
        return screen;
    }

    /// <summary>The row template; each copy's toggle reports its changes to the screen.</summary>
    public static Template<ToggleUIElement> Row(BuffSelectManager screen, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(palette);
        return new Template<ToggleUIElement>("BuffToggle", world =>
        {
            var row = new SceneObject(world, "BuffToggle");
            row.AddComponent(new UIRect { SizeDelta = RowSize });
            var card = row.AddComponent(new Image { Color = palette.Black.WithAlpha(0.92f) });
            var chosen = new List<Graphic>();

            var edge = UIRect.CreateChild(row, "ChosenEdge", new Vector2(7, 0), new Vector2(14, RowSize.Y), LeftMiddle);
            chosen.Add(edge.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false }));
            var picture = UIRect.CreateChild(row, "Picture", new Vector2(PictureX, 0), new Vector2(PictureSize, PictureSize), LeftMiddle);
            var sprite = picture.SceneObject.AddComponent(new Image { RaycastTarget = false });
            var name = UIRect.CreateChild(row, "Name", new Vector2(190 + 230, 0), new Vector2(460, 80), LeftMiddle);
            var nameLabel = name.SceneObject.AddComponent(new Label { FontSize = 54, Bold = true, Color = palette.White, Alignment = TextAlignment.Left });
            var number = UIRect.CreateChild(row, "Count", new Vector2(BoxX - 110, 0), new Vector2(120, 80), LeftMiddle);
            number.SceneObject.AddComponent(new Label { Text = "x", FontSize = 40, Color = palette.White.WithAlpha(0.6f), Alignment = TextAlignment.Left, RichText = false });
            var numberValue = UIRect.CreateChild(number.SceneObject, "Value", new Vector2(10, 0), new Vector2(100, 80));
            var numberLabel = numberValue.SceneObject.AddComponent(new Label { FontSize = 54, Bold = true, Color = palette.White });

            // The box: a light frame whose middle fills with the accent when the row is on.
            var box = UIRect.CreateChild(row, "Box", new Vector2(BoxX, 0), new Vector2(BoxSize, BoxSize), LeftMiddle);
            box.SceneObject.AddComponent(new Image { Color = palette.White, RaycastTarget = false });
            var hole = UIRect.CreateChild(box.SceneObject, "Hole", Vector2.Zero, new Vector2(BoxSize - 12, BoxSize - 12));
            hole.SceneObject.AddComponent(new Image { Color = palette.Black, RaycastTarget = false });
            var mark = UIRect.CreateChild(box.SceneObject, "Check", Vector2.Zero, new Vector2(BoxSize - 24, BoxSize - 24));
            var check = mark.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false });

            var toggle = row.AddComponent(new Toggle { TargetGraphic = card, Checkmark = check });
            row.AddComponent(new ToggleMarks { Toggle = toggle, Marks = chosen });
            toggle.ValueChanged.AddListener(_ => screen.PlayBuffSelecteDeselect(toggle));
            var element = row.AddComponent(new ToggleUIElement { ToggleButton = toggle, Sprite = sprite, Text = nameLabel, NumberText = numberLabel });
            return element;
        });
    }

    private static Vector2 FromBottomCentre(Vector2 canvasPoint) => canvasPoint - new Vector2(540, 0);
}
