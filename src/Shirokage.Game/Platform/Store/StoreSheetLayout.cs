using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Platform.Store;

/// <summary>
/// The store sheet's widgets: a dimming veil over the whole game that takes every touch, and a light sheet
/// rising from the bottom edge in the store's own colours (not the game's ink), with the store's name,
/// the product, its price, a green Buy and a plain Cancel.
/// </summary>
public static class StoreSheetLayout
{
    /// <summary>Above the game's screens and its pop-ups: the store's sheet is the system's, not the game's.</summary>
    public const int CanvasSortOrder = 1100;

    public const string StoreTitle = "Local Store";
    public const string BuyText = "Buy";
    public const string CancelText = "Cancel";

    public static readonly ColorRgba SheetColor = new(0.96f, 0.96f, 0.97f, 1);
    public static readonly ColorRgba BuyColor = new(0.0f, 0.53f, 0.33f, 1);
    private static readonly ColorRgba Veil = new(0, 0, 0, 0.55f);
    private static readonly ColorRgba Ink = new(0.12f, 0.12f, 0.14f, 1);
    private static readonly ColorRgba Muted = new(0.38f, 0.39f, 0.42f, 1);
    private static readonly ColorRgba Rule = new(0.82f, 0.83f, 0.85f, 1);
    private static readonly Vector2 BottomCentre = new(0.5f, 0);
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    public const float SheetHeight = 640;

    /// <summary>Adds the sheet's canvas and widgets under <paramref name="root"/> and answers the sheet (hidden once created).</summary>
    public static StoreSheet Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });

        var veil = root.CreateChild("Veil");
        veil.AddComponent(new UIRect()).Stretch();
        veil.AddComponent(new Image { Color = Veil });

        var sheet = UIRect.CreateChild(root, "Sheet", new Vector2(0, SheetHeight / 2), new Vector2(Canvas.ReferenceWidth, SheetHeight), BottomCentre).SceneObject;
        sheet.AddComponent(new Image { Color = SheetColor });
        Text(sheet, "StoreName", StoreTitle, new Vector2(0, -60), new Vector2(960, 60), 36, Muted, bold: true);
        var rule = UIRect.CreateChild(sheet, "Rule", new Vector2(0, -110), new Vector2(960, 3), TopCentre);
        rule.SceneObject.AddComponent(new Image { Color = Rule, RaycastTarget = false });
        var product = Text(sheet, "Product", string.Empty, new Vector2(0, -190), new Vector2(960, 100), 54, Ink, bold: true);
        var price = Text(sheet, "Price", string.Empty, new Vector2(0, -280), new Vector2(960, 70), 46, Ink, bold: false);

        var buy = SheetButton(sheet, "Buy", BuyText, new Vector2(0, -420), BuyColor, SheetColor);
        var cancel = SheetButton(sheet, "Cancel", CancelText, new Vector2(0, -545), Rule, Ink);

        return root.AddComponent(new StoreSheet { ProductText = product, PriceText = price, BuyButton = buy, CancelButton = cancel });
    }

    private static Label Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, ColorRgba color, bool bold)
    {
        var rect = UIRect.CreateChild(parent, name, position, size, TopCentre);
        return rect.SceneObject.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Bold = bold });
    }

    private static Button SheetButton(SceneObject parent, string name, string text, Vector2 position, ColorRgba fill, ColorRgba textColor)
    {
        var rect = UIRect.CreateChild(parent, name, position, new Vector2(880, 100), TopCentre);
        var image = rect.SceneObject.AddComponent(new Image { Color = fill });
        var button = rect.SceneObject.AddComponent(new Button { TargetGraphic = image });
        var label = UIRect.CreateChild(rect.SceneObject, "Label", Vector2.Zero, Vector2.Zero);
        label.Stretch();
        label.SceneObject.AddComponent(new Label { Text = text, FontSize = 44, Color = textColor, Bold = true });
        return button;
    }
}
