using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Leaderboard;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Content.Shop;

/// <summary>
/// The buff shop panel: the souls at the top beside the special-shop button, the rows (picture, name,
/// description, price, owned count and the cart's minus and plus), and the buy button; a veil covers it
/// while a purchase is under way.
/// </summary>
public static class BuffShopLayout
{
    public const string SoulsCaption = "SOULS";
    public const string SpecialShopText = "SPECIAL OFFERS";
    public const string BuyText = "BUY";
    public const string BuyingText = "Buying...";

    public static readonly Vector2 RowSize = new(1000, 190);
    /// <summary>
    /// Centre to centre, so rows 190 high leave gaps of 20. Going down from FirstRow, four rows sit
    /// at 360, 150, -60 and -270; the last ends at -365, above the buy button's top at -440. A
    /// fifth at -480 would cover that button.
    /// </summary>
    public const float RowPitch = 210;

    /// <summary>The first row's centre, relative to the panel's centre.</summary>
    public static readonly Vector2 FirstRow = new(0, 360);

    public static readonly Vector2 BuyOffset = new(0, -500);
    public static readonly Vector2 BuySize = new(600, 120);

    /// <summary>
    /// Used as the anchor throughout, so offsets count from the parent's centre: the panel's in
    /// Build, the row's in Row and Caption.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static UpgradeUIManager Build(SceneObject shopRoot, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var group = ShopLayout.PanelRoot(shopRoot, "UpgradeUI");
        var panel = group.SceneObject;
        panel.AddComponent(new Image { Color = palette.Black, RaycastTarget = false });

        MenuWidgets.Text(panel, "SoulsCaption", SoulsCaption, Middle, new Vector2(-270, 585), new Vector2(420, 40), 30, palette.White.WithAlpha(MenuPalette.DimText), bold: true);
        var souls = MenuWidgets.Text(panel, "Souls", "0", Middle, new Vector2(-270, 520), new Vector2(420, 90), 80, palette.White, bold: true);
        souls.SceneObject.AddComponent(new Screens.LabelPop { Label = souls, PopScale = 1.12f });
        var special = MenuWidgets.Button(panel, "SpecialShopButton", SpecialShopText, Middle, new Vector2(260, 540), new Vector2(440, 100), palette.Black, palette.White, 40);
        LeaderboardLayout.AccentEdge(special.SceneObject, 100, palette);

        // The scene's own row is made like every copy, and stays hidden where the first copy goes.
        var template = RowTemplate(palette);
        var baseRow = ShopLayout.PlaceTemplateRow(panel, Row(panel.World, palette), FirstRow);

        var buy = MenuWidgets.Button(panel, "ConfirmPurchaseButton", BuyText, Middle, BuyOffset, BuySize, palette.AccentFace, palette.White, 60);

        var blocker = UIRect.CreateChild(panel, "PurchaseBlocker", Vector2.Zero, Vector2.Zero, Middle);
        blocker.Stretch();
        // It takes the pointer, so nothing under it can be pressed while the purchase runs.
        blocker.SceneObject.AddComponent(new Image { Color = palette.Veil(0.7f) });
        MenuWidgets.Text(blocker.SceneObject, "BuyingText", BuyingText, Middle, Vector2.Zero, new Vector2(800, 100), 60, palette.White, bold: true);
        blocker.SceneObject.SetActive(false);

        var manager = panel.AddComponent(new UpgradeUIManager
        {
            UIGroup = group,
            baseElement = baseRow,
            RowTemplate = template,
            RowPitch = RowPitch,
            SoulsText = souls,
            SpecialShopButton = special.SceneObject,
            ConfirmPurchaseButton = buy,
            PurchaseBlocker = blocker.SceneObject,
        });
        special.Clicked.AddListener(manager.OpenSpecialShop);
        buy.Clicked.AddListener(manager.ConfirmCartPurchase);
        return manager;
    }

    /// <summary>One buff row; the cart's buttons change it by one unit.</summary>
    public static Template<UpgradeUIElement> RowTemplate(MenuPalette palette) => new("UpgradeRow", world => Row(world, palette));

    private static UpgradeUIElement Row(GameWorld world, MenuPalette palette)
    {
        var row = new SceneObject(world, "UpgradeRow");
        row.AddComponent(new UIRect { SizeDelta = RowSize });
        row.AddComponent(new Image { Color = palette.Black.WithAlpha(0.9f), RaycastTarget = false });
        MenuWidgets.Rectangle(row, "Edge", Middle, new Vector2((-RowSize.X / 2) + 5, 0), new Vector2(10, RowSize.Y), palette.Accent);
        var tile = MenuWidgets.Rectangle(row, "Picture", Middle, new Vector2(-405, 0), new Vector2(150, 150), palette.White.WithAlpha(0.08f));
        var name = MenuWidgets.Text(row, "Name", "", Middle, new Vector2(-85, 52), new Vector2(430, 60), 44, palette.White, bold: true);
        name.Alignment = TextAlignment.Left;
        var description = MenuWidgets.Text(row, "Description", "", Middle, new Vector2(-85, -28), new Vector2(430, 100), 28, palette.White.WithAlpha(0.75f));
        description.Alignment = TextAlignment.TopLeft;
        Caption(row, "PriceCaption", "PRICE", new Vector2(235, 60), palette);
        var price = MenuWidgets.Text(row, "Price", "", Middle, new Vector2(235, 15), new Vector2(150, 56), 42, palette.Accent, bold: true);
        Caption(row, "OwnedCaption", "OWNED", new Vector2(405, 60), palette);
        var owned = MenuWidgets.Text(row, "Owned", "0", Middle, new Vector2(405, 15), new Vector2(170, 56), 40, palette.White, bold: true);
        var minus = MenuWidgets.Button(row, "Minus", "-", Middle, new Vector2(265, -55), new Vector2(120, 64), palette.White.WithAlpha(0.14f), palette.White, 52);
        var plus = MenuWidgets.Button(row, "Plus", "+", Middle, new Vector2(405, -55), new Vector2(120, 64), palette.AccentFace, palette.White, 52);
        var element = row.AddComponent(new UpgradeUIElement { Sprite = tile, Text = name, Price = price, Description = description, Owned = owned });
        minus.Clicked.AddListener(() =>
        {
            element.CartChangeNum(-1);
            element.PlaySound(false);
        });
        plus.Clicked.AddListener(() =>
        {
            element.CartChangeNum(1);
            element.PlaySound(true);
        });
        return element;
    }

    internal static void Caption(SceneObject row, string name, string text, Vector2 at, MenuPalette palette) =>
        MenuWidgets.Text(row, name, text, Middle, at, new Vector2(170, 30), 22, palette.White.WithAlpha(MenuPalette.DimText), bold: true);
}
