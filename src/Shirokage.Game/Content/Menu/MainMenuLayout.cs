using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Menu;

/// <summary>
/// The main menu over the arena: the title at the top under a soft black veil, and the four buttons in
/// the lower half, the start button in the accent colour, the others ink with a white label and an
/// accent edge. The arena stays visible through the middle of the screen.
/// </summary>
public static class MainMenuLayout
{
    public const string Title = "Shirokage";
    public const string Tagline = "Hide in the light. Strike from the dark.";
    public const string StartText = "START";
    public const string LeaderboardText = "LEADERBOARD";
    public const string ShopText = "SHOP";
    public const string WeaponsText = "WEAPONS";
    public const string Hint = ControlsHint.PointerHint;

    /// <summary>Size of every button in canvas units.</summary>
    public static readonly Vector2 ButtonSize = new(640, 120);

    /// <summary>Centres of the buttons in canvas units (y up), top to bottom: start, leaderboard, shop, weapons.</summary>
    public static readonly IReadOnlyList<Vector2> ButtonCentres =
    [
        new(540, 690),
        new(540, 550),
        new(540, 410),
        new(540, 270),
    ];

    private static readonly Vector2 BottomCentre = new(0.5f, 0);
    private static readonly Vector2 TopCentre = new(0.5f, 1);

    /// <summary>Builds the menu under <paramref name="canvas"/>; its screen component fades the whole of it.</summary>
    public static MainMenuWidgets Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, "MainMenu");
        var root = group.SceneObject;

        // Veils: dense behind the title and the buttons, fading out over the arena between them.
        MenuWidgets.Band(root, "TopVeil", 1920 - 200, 400, palette.Veil(0.7f));
        MenuWidgets.Fade(root, "TopVeilFade", 1920 - 400, 1920 - 620, palette.Veil(0.7f));
        MenuWidgets.Band(root, "BottomVeil", 380, 760, palette.Veil(0.72f));
        MenuWidgets.Fade(root, "BottomVeilFade", 760, 940, palette.Veil(0.72f));

        var title = MenuWidgets.Text(root, "Title", Title, TopCentre, new Vector2(0, -250), new Vector2(1000, 190), 168, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", TopCentre, new Vector2(0, -370), new Vector2(300, 10), palette.Accent);
        MenuWidgets.Text(root, "Tagline", Tagline, TopCentre, new Vector2(0, -440), new Vector2(1000, 70), 42, palette.White.WithAlpha(0.8f));

        var start = MenuWidgets.Button(root, "StartButton", StartText, BottomCentre, FromBottomCentre(ButtonCentres[0]), ButtonSize, palette.AccentFace, palette.White, 60);
        var leaderboard = SecondaryButton(root, "LeaderboardButton", LeaderboardText, ButtonCentres[1], palette);
        var shop = SecondaryButton(root, "ShopButton", ShopText, ButtonCentres[2], palette);
        var weapons = SecondaryButton(root, "WeaponsButton", WeaponsText, ButtonCentres[3], palette);
        var hint = MenuWidgets.Text(root, "Hint", Hint, BottomCentre, new Vector2(0, 120), new Vector2(1000, 60), 36, palette.White.WithAlpha(MenuPalette.DimText));
        hint.SceneObject.AddComponent(new ControlsHint { Text = hint });

        var menu = root.AddComponent(new MainMenuManager { UIGroup = group });
        start.Clicked.AddListener(menu.StartGamePressed);
        leaderboard.Clicked.AddListener(menu.GoToLeaderBoard);
        shop.Clicked.AddListener(menu.GoToShop);
        weapons.Clicked.AddListener(menu.GoToWeapons);
        return new MainMenuWidgets(menu, title, start, leaderboard, shop, weapons);
    }

    private static Vector2 FromBottomCentre(Vector2 canvasPoint) => canvasPoint - new Vector2(540, 0);

    private static Engine.UI.Button SecondaryButton(SceneObject root, string name, string text, Vector2 centre, MenuPalette palette)
    {
        var button = MenuWidgets.Button(root, name, text, BottomCentre, FromBottomCentre(centre), ButtonSize, palette.Black.WithAlpha(0.9f), palette.White, 50);
        // An accent edge on the left marks the row as a button without competing with the start button.
        var edge = Engine.UI.UIRect.CreateChild(button.SceneObject, "Edge", new Vector2(6, 0), new Vector2(12, ButtonSize.Y), new Vector2(0, 0.5f));
        edge.SceneObject.AddComponent(new Engine.UI.Image { Color = palette.Accent, RaycastTarget = false });
        return button;
    }
}
