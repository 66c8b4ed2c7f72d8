using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// The panels of the screens the phase controller switches besides the main menu: each a veiled page with
/// its title, or for the in-play HUD a title strip that leaves the arena clear. Their own widgets are
/// added by the screens' builders as those screens grow.
/// </summary>
public static class ScreenPanels
{
    private static readonly Vector2 TopCentre = new(0.5f, 1);

    /// <summary>A full page: a black veil over the arena (of opacity <paramref name="veil"/>) and the title near the top.</summary>
    public static T Page<T>(SceneObject canvas, string name, string title, MenuPalette palette, float veil = 0.65f) where T : BaseUIManager, new()
    {
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, name);
        var root = group.SceneObject;
        MenuWidgets.Band(root, "Veil", 960, 1920, palette.Veil(veil));
        MenuWidgets.Text(root, "Title", title, TopCentre, new Vector2(0, -220), new Vector2(1000, 140), 96, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", TopCentre, new Vector2(0, -310), new Vector2(220, 8), palette.Accent);
        return root.AddComponent(new T { UIGroup = group });
    }

    /// <summary>The in-play strip: a thin veil along the top with the title; the pointer passes through it.</summary>
    public static T Strip<T>(SceneObject canvas, string name, string title, MenuPalette palette) where T : BaseUIManager, new()
    {
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, name);
        group.BlocksPointer = false;
        var root = group.SceneObject;
        MenuWidgets.Band(root, "Veil", 1920 - 60, 120, palette.Veil(0.45f));
        MenuWidgets.Text(root, "Title", title, TopCentre, new Vector2(0, -60), new Vector2(1000, 80), 48, palette.White, bold: true);
        return root.AddComponent(new T { UIGroup = group });
    }

    /// <summary>The pause panel: a plain object shown and hidden as a whole.</summary>
    public static SceneObject Pause(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var root = MenuWidgets.ScreenRoot(canvas, "PauseUI").SceneObject;
        MenuWidgets.Band(root, "Veil", 960, 1920, palette.Veil(0.7f));
        MenuWidgets.Text(root, "Title", "PAUSED", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1000, 160), 110, palette.White, bold: true);
        return root;
    }
}
