using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Content.SpecialShop;

/// <summary>
/// Lays the shown children of its object out one after another in hierarchy order, top to bottom or left
/// to right (centred), each at its own size, so a hidden offer leaves no gap.
/// </summary>
public sealed class OfferRow : Component
{
    public bool Horizontal;
    public float Spacing = 20;

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        // Runs every frame the panel is up: walks the children twice rather than building lists.
        var start = 0f;
        if (Horizontal)
        {
            var total = 0f;
            var count = 0;
            foreach (var child in Transform.Children)
            {
                if (Shown(child) is { } rect)
                {
                    total += rect.SizeDelta.X;
                    count++;
                }
            }
            start = -(total + (Spacing * Math.Max(0, count - 1))) / 2;
        }
        foreach (var child in Transform.Children)
        {
            if (Shown(child) is not { } rect)
            {
                continue;
            }
            rect.SetAnchor(new Vector2(0.5f, 1));
            if (Horizontal)
            {
                rect.AnchoredPosition = new Vector2(start + (rect.SizeDelta.X / 2), -rect.SizeDelta.Y / 2);
                start += rect.SizeDelta.X + Spacing;
            }
            else
            {
                rect.AnchoredPosition = new Vector2(0, start - (rect.SizeDelta.Y / 2));
                start -= rect.SizeDelta.Y + Spacing;
            }
        }
    }

    private static UIRect? Shown(Transform child) => child.SceneObject.ActiveSelf ? child.SceneObject.GetComponent<UIRect>() : null;
}
