using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Content.Hud;

/// <summary>
/// Lays its shown children out left to right, each <see cref="Spacing"/> apart, and fits itself and its
/// parent panel round them, every time the row is switched on: the HUD switches it off for a frame to pack
/// the icons still shown.
/// </summary>
public sealed class IconRow : Component
{
    public float Spacing = 130;

    /// <summary>Room the parent panel keeps on either side of the row.</summary>
    public float Padding = 10;

    protected override void OnEnable() => Arrange();

    public void Arrange()
    {
        var slot = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<UIRect>() is not { } rect)
            {
                continue;
            }
            rect.AnchoredPosition = new Vector2((Spacing / 2) + (slot * Spacing), 0);
            slot++;
        }
        var width = slot * Spacing;
        if (SceneObject.GetComponent<UIRect>() is { } own)
        {
            own.SizeDelta = own.SizeDelta with { X = width };
        }
        if (Transform.Parent?.SceneObject.GetComponent<UIRect>() is { } panel)
        {
            panel.SizeDelta = panel.SizeDelta with { X = width + (2 * Padding) };
        }
    }
}
