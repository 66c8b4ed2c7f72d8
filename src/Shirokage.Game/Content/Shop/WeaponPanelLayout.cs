using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Content.Shop;

/// <summary>
/// The weapon panel: a heading and the weapon rows in the lower part of the screen, so the fighter stands
/// in view above them and shows the chosen weapon's attack. Locked rows wear a "LOCKED" tag, the chosen one
/// an accent edge and an "EQUIPPED" tag.
/// </summary>
public static class WeaponPanelLayout
{
    public const string Heading = "CHOOSE YOUR WEAPON";
    public const string EquippedText = "EQUIPPED";
    public const string LockedText = "LOCKED";

    /// <summary>
    /// Rows are 125 high and 135 apart, leaving a gap of 10. Counting down from FirstRow, four rows
    /// centre on -160, -295, -430 and -565; the last ends at -627.5, just inside the backdrop's
    /// lower edge at -630, so a fifth needs a taller backdrop.
    /// </summary>
    public static readonly Vector2 RowSize = new(1000, 125);
    public const float RowPitch = 135;

    /// <summary>The first row's centre, relative to the panel's centre.</summary>
    public static readonly Vector2 FirstRow = new(0, -160);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static WeaponsUIManager Build(SceneObject shopRoot, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var group = ShopLayout.PanelRoot(shopRoot, "WeaponUI");
        var panel = group.SceneObject;
        var backdrop = MenuWidgets.Rectangle(panel, "Backdrop", Middle, new Vector2(0, -325), new Vector2(1080, 610), palette.Black);
        backdrop.RaycastTarget = false;
        MenuWidgets.Text(panel, "Heading", Heading, Middle, new Vector2(0, -65), new Vector2(1000, 56), 38, palette.White, bold: true);
        var rowGroup = panel.AddComponent(new ToggleGroup());

        // The scene's own row is made like every copy, and stays hidden where the first copy goes.
        var template = RowTemplate(palette);
        var baseRow = ShopLayout.PlaceTemplateRow(panel, Row(panel.World, palette), FirstRow);

        return panel.AddComponent(new WeaponsUIManager
        {
            UIGroup = group,
            baseElement = baseRow,
            RowTemplate = template,
            RowPitch = RowPitch,
            RowGroup = rowGroup,
        });
    }

    /// <summary>
    /// The delegate runs Row afresh in the world it is given, so copies share the palette but no
    /// scene objects.
    /// </summary>
    public static Template<WeaponShopUIElement> RowTemplate(MenuPalette palette) => new("WeaponRow", world => Row(world, palette));

    private static WeaponShopUIElement Row(GameWorld world, MenuPalette palette)
    {
        var row = new SceneObject(world, "WeaponRow");
        row.AddComponent(new UIRect { SizeDelta = RowSize });
        var face = row.AddComponent(new Image { Color = palette.Black.WithAlpha(0.88f) });
        var toggle = row.AddComponent(new Toggle { TargetGraphic = face });
        var chosenEdge = MenuWidgets.Rectangle(row, "ChosenEdge", Middle, new Vector2((-RowSize.X / 2) + 7, 0), new Vector2(14, RowSize.Y), palette.Accent);
        toggle.Checkmark = chosenEdge;
        var tile = MenuWidgets.Rectangle(row, "Picture", Middle, new Vector2(-420, 0), new Vector2(105, 105), palette.White.WithAlpha(0.08f));
        var name = MenuWidgets.Text(row, "Name", "", Middle, new Vector2(-60, 32), new Vector2(580, 50), 40, palette.White, bold: true);
        name.Alignment = TextAlignment.Left;
        var description = MenuWidgets.Text(row, "Description", "", Middle, new Vector2(-60, -25), new Vector2(580, 66), 24, palette.White.WithAlpha(0.75f));
        description.Alignment = TextAlignment.TopLeft;
        var equipped = MenuWidgets.Rectangle(row, "Equipped", Middle, new Vector2(390, 0), new Vector2(180, 50), palette.Accent);
        MenuWidgets.Text(equipped.SceneObject, "EquippedText", EquippedText, Middle, Vector2.Zero, new Vector2(180, 50), 26, palette.White, bold: true);
        var locked = MenuWidgets.Rectangle(row, "Locked", Middle, new Vector2(390, 0), new Vector2(180, 50), palette.White.WithAlpha(0.2f));
        var padlock = MenuWidgets.Rectangle(locked.SceneObject, "Padlock", Middle, new Vector2(-62, 0), new Vector2(36, 36), palette.White);
        padlock.PictureId = IconPictures.Padlock;
        MenuWidgets.Text(locked.SceneObject, "LockedText", LockedText, Middle, new Vector2(20, 0), new Vector2(130, 50), 26, palette.White.WithAlpha(0.8f), bold: true);
        // Over the whole row while the weapon is locked: its clicks shake the row and repeat the hint.
        var catcher = UIRect.CreateChild(row, "LockedCatcher", Vector2.Zero, Vector2.Zero);
        catcher.Stretch();
        var catcherButton = catcher.SceneObject.AddComponent(new Button { TargetGraphic = catcher.SceneObject.AddComponent(new Image { Color = palette.Black.WithAlpha(0) }) });
        catcher.SceneObject.SetActive(false);
        return row.AddComponent(new WeaponShopUIElement
        {
            LockedCatcher = catcherButton,
            ToggleButton = toggle,
            Sprite = tile,
            Text = name,
            Description = description,
            LockedMark = locked.SceneObject,
            ChosenMark = equipped.SceneObject,
        });
    }
}
