using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// The panels of the screens the phase controller switches besides the main menu, the HUD and the game-over
/// screen: each an opaque ink page with its title (the scene behind never competes with the text). Their own widgets are added by the screens' builders as those
/// screens grow.
/// </summary>
public static class ScreenPanels
{
    private static readonly Vector2 TopCentre = new(0.5f, 1);

    /// <summary>A full page: ink over the arena (opaque unless <paramref name="veil"/> says less) and the title near the top.</summary>
    public static T Page<T>(SceneObject canvas, string name, string title, MenuPalette palette, float veil = 1) where T : BaseUIManager, new()
    {
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, name);
        var root = group.SceneObject;
        MenuWidgets.Band(root, "Veil", 960, 1920, palette.Veil(veil));
        MenuWidgets.Text(root, "Title", title, TopCentre, new Vector2(0, -220), new Vector2(1000, 140), 96, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", TopCentre, new Vector2(0, -310), new Vector2(220, 8), palette.Accent);
        return root.AddComponent(new T { UIGroup = group });
    }
}
