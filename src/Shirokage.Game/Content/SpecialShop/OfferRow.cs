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
        var shown = Transform.Children.Where(static c => c.SceneObject.ActiveSelf).Select(static c => c.SceneObject.GetComponent<UIRect>()).OfType<UIRect>().ToList();
        if (Horizontal)
        {
            var total = shown.Sum(static r => r.SizeDelta.X) + (Spacing * Math.Max(0, shown.Count - 1));
            var x = -total / 2;
            foreach (var rect in shown)
            {
                rect.SetAnchor(new Vector2(0.5f, 1));
                rect.AnchoredPosition = new Vector2(x + (rect.SizeDelta.X / 2), -rect.SizeDelta.Y / 2);
                x += rect.SizeDelta.X + Spacing;
            }
            return;
        }
        var y = 0f;
        foreach (var rect in shown)
        {
            rect.SetAnchor(new Vector2(0.5f, 1));
            rect.AnchoredPosition = new Vector2(0, y - (rect.SizeDelta.Y / 2));
            y -= rect.SizeDelta.Y + Spacing;
        }
    }
}
