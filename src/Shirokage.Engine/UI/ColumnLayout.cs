using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.UI;

/// <summary>
/// Stacks the shown children of its object from the top of its rectangle down, in hierarchy order, each
/// <see cref="Spacing"/> below the one before: a child that is hidden leaves no gap. Arranged after every
/// frame's behaviours, so a child shown or hidden in a frame is in its place when that frame is drawn.
/// </summary>
public sealed class ColumnLayout : Component
{
    public float Spacing { get; set; }

    protected internal override void OnLateFrame() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<UIRect>() is not { } rect)
            {
                continue;
            }
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += rect.SizeDelta.Y + Spacing;
        }
    }
}
