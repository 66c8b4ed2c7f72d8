using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Content.Menu;

/// <summary>The few widget shapes every screen is made of: veils, text and buttons with a label.</summary>
public static class MenuWidgets
{
    /// <summary>A screen's root: fills the canvas and carries the group the screen fades.</summary>
    public static WidgetGroup ScreenRoot(SceneObject canvas, string name)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.CreateChild(name);
        root.AddComponent(new UIRect()).Stretch();
        return root.AddComponent(new WidgetGroup());
    }

    /// <summary>A plain rectangle anchored to a point of its parent; it lets the pointer through.</summary>
    public static Image Rectangle(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, ColorRgba color)
    {
        var rect = UIRect.CreateChild(parent, name, position, size, anchor);
        return rect.SceneObject.AddComponent(new Image { Color = color, RaycastTarget = false });
    }

    /// <summary>A band across the full width of the parent, <paramref name="height"/> tall, its centre at the given height.</summary>
    public static Image Band(SceneObject parent, string name, float centreY, float height, ColorRgba color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = parent.CreateChild(name);
        child.AddComponent(new UIRect
        {
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            SizeDelta = new Vector2(0, height),
            AnchoredPosition = new Vector2(0, centreY),
        });
        return child.AddComponent(new Image { Color = color, RaycastTarget = false });
    }

    /// <summary>
    /// A veil that fades out across the full width: from <paramref name="color"/> at height
    /// <paramref name="fromY"/> to nothing at <paramref name="toY"/>. Faint bands of growing length all start
    /// at the dense edge, so each band's edge is one small step and no two edges meet.
    /// </summary>
    public static void Fade(SceneObject parent, string name, float fromY, float toY, ColorRgba color, int steps = 24)
    {
        // Where all bands cover, their combined opacity equals the colour's: 1 - (1 - a)^steps = A.
        var each = 1f - MathF.Pow(1f - color.A, 1f / steps);
        var step = (toY - fromY) / steps;
        for (var i = 1; i <= steps; i++)
        {
            var length = step * i;
            Band(parent, $"{name}{i}", fromY + (length / 2), MathF.Abs(length), color.WithAlpha(each));
        }
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, ColorRgba color, bool bold = false)
    {
        var rect = UIRect.CreateChild(parent, name, position, size, anchor);
        return rect.SceneObject.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Bold = bold });
    }

    /// <summary>A button: a filled rectangle that takes the pointer, with its label centred on it.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, ColorRgba fill, ColorRgba textColor, float fontSize)
    {
        var rect = UIRect.CreateChild(parent, name, position, size, anchor);
        var buttonObject = rect.SceneObject;
        var image = buttonObject.AddComponent(new Image { Color = fill });
        var button = buttonObject.AddComponent(new Button { TargetGraphic = image });
        var label = UIRect.CreateChild(buttonObject, "Label", Vector2.Zero, Vector2.Zero);
        label.Stretch();
        label.SceneObject.AddComponent(new Label { Text = text, FontSize = fontSize, Color = textColor, Bold = true });
        return button;
    }
}
