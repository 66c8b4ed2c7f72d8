using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Leaderboard;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Content.Shop;

/// <summary>
/// The shop screen: the title and two tabs at the top, the buff shop and the weapon panel in the middle
/// (each sliding in from its side), and the back and change-name buttons at the bottom.
/// </summary>
public static class ShopLayout
{
    public const string Title = "SHOP";
    public const string BuffsTabText = "BUFFS";
    public const string WeaponsTabText = "WEAPONS";
    public const string BackText = "BACK";
    public const string ChangeNameText = "CHANGE NAME";

    public static readonly Vector2 TabSize = new(440, 100);
    public static readonly Vector2 BuffsTabCentre = new(310, 1620);
    public static readonly Vector2 WeaponsTabCentre = new(770, 1620);
    public static readonly Vector2 BackCentre = new(220, 150);
    public static readonly Vector2 BackSize = new(340, 110);
    public static readonly Vector2 ChangeNameCentre = new(760, 150);
    public static readonly Vector2 ChangeNameSize = new(500, 110);

    /// <summary>Where the panels sit on the canvas when shown: centre and size.</summary>
    public static readonly Vector2 PanelCentre = new(540, 920);
    public static readonly Vector2 PanelSize = new(1080, 1240);

    private static readonly Vector2 Corner = Vector2.Zero;

    public static ShopManager Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, "ShopUI");
        var root = group.SceneObject;
        // Dense behind the title and the buttons; the panels bring their own backdrops, so the fighter
        // stays in view above the weapon rows.
        MenuWidgets.Band(root, "TopVeil", 1920 - 190, 380, palette.Black);
        MenuWidgets.Band(root, "BottomVeil", 150, 300, palette.Black);
        MenuWidgets.Text(root, "Title", Title, Corner, new Vector2(540, 1790), new Vector2(1000, 130), 96, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", Corner, new Vector2(540, 1715), new Vector2(220, 8), palette.Accent);
        var buffsTab = MenuWidgets.Button(root, "BuffsTab", BuffsTabText, Corner, BuffsTabCentre, TabSize, palette.AccentFace, palette.White, 48);
        var weaponsTab = MenuWidgets.Button(root, "WeaponsTab", WeaponsTabText, Corner, WeaponsTabCentre, TabSize, palette.Black.WithAlpha(0.9f), palette.White, 48);

        var weapons = WeaponPanelLayout.Build(root, palette);
        var buffs = BuffShopLayout.Build(root, palette);

        var back = MenuWidgets.Button(root, "BackButton", BackText, Corner, BackCentre, BackSize, palette.Black.WithAlpha(0.9f), palette.White, 50);
        LeaderboardLayout.AccentEdge(back.SceneObject, BackSize.Y, palette);
        var changeName = MenuWidgets.Button(root, "ChangeNameButton", ChangeNameText, Corner, ChangeNameCentre, ChangeNameSize, palette.Black.WithAlpha(0.9f), palette.White, 44);
        LeaderboardLayout.AccentEdge(changeName.SceneObject, ChangeNameSize.Y, palette);

        var shop = root.AddComponent(new ShopManager
        {
            UIGroup = group,
            UpgradeUI = buffs,
            WeaponUI = weapons,
            UpgradeTab = buffsTab.GetComponent<Image>(),
            WeaponTab = weaponsTab.GetComponent<Image>(),
        });
        buffsTab.Clicked.AddListener(shop.ChangeToUpgrade);
        weaponsTab.Clicked.AddListener(shop.ChangeToWeapon);
        back.Clicked.AddListener(shop.GoToMainMenu);
        changeName.Clicked.AddListener(shop.BuyUpdateDisplayName);
        return shop;
    }

    /// <summary>A panel's root: placed at <see cref="PanelCentre"/>, with its own group so it fades on its own.</summary>
    internal static WidgetGroup PanelRoot(SceneObject shopRoot, string name)
    {
        var rect = UIRect.CreateChild(shopRoot, name, PanelCentre, PanelSize, Corner);
        return rect.SceneObject.AddComponent(new WidgetGroup());
    }

    /// <summary>Puts a panel's own row where the first copy goes, hidden: the copies are placed from it.</summary>
    internal static T PlaceTemplateRow<T>(SceneObject panel, T row, Vector2 firstRow) where T : Component
    {
        row.Transform.SetParent(panel.Transform, keepWorldPosition: false);
        row.SceneObject.Name = "RowTemplate";
        UIRect.Of(row.SceneObject).AnchoredPosition = firstRow;
        row.SceneObject.SetActive(false);
        return row;
    }
}
