using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.UI;

/// <summary>
/// The rectangle of a widget object, placed relative to the rectangle of its parent (the nearest
/// ancestor with a <see cref="UIRect"/>, else the whole canvas). The anchors are fractions of the
/// parent's rectangle (0,0 bottom-left; 1,1 top-right); apart anchors stretch with the parent.
/// <see cref="AnchoredPosition"/> is where the pivot sits relative to the anchors' reference point,
/// <see cref="SizeDelta"/> what is added to the anchors' span. All values are canvas units, y up.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Sets both anchors to one point (the rectangle keeps its size when the parent's changes).</summary>
    public UIRect SetAnchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        return this;
    }

    /// <summary>The rectangle's current width and height in canvas units.</summary>
    public Vector2 Size => ScreenRect.Size;

    /// <summary>Fills the parent, inset by the given margin on every side.</summary>
    public UIRect Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * margin);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The computed rectangle in canvas units (y up), from this object's ancestors.</summary>
    public CanvasRect ScreenRect => RectIn(ParentRect(SceneObject));

    /// <summary>Where the pivot is in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get => PivotPoint(ParentRect(SceneObject));
        set => AnchoredPosition += value - PivotPoint(ParentRect(SceneObject));
    }

    /// <summary>This rectangle placed inside a parent rectangle.</summary>
    public CanvasRect RectIn(CanvasRect parent)
    {
        var (anchorLow, anchorHigh) = (parent.PointAt(AnchorMin), parent.PointAt(AnchorMax));
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivot = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        var min = pivot - size * Pivot;
        return new CanvasRect(min.X, min.Y, size.X, size.Y);
    }

    private Vector2 PivotPoint(CanvasRect parent)
    {
        var (anchorLow, anchorHigh) = (parent.PointAt(AnchorMin), parent.PointAt(AnchorMax));
        return anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
    }

    /// <summary>The rectangle the children of <paramref name="sceneObject"/> are laid out in.</summary>
    public static CanvasRect RectOf(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIRect>() is { } rect ? rect.ScreenRect : ParentRect(sceneObject);
    }

    private static CanvasRect ParentRect(SceneObject sceneObject)
    {
        if (sceneObject.GetComponent<Canvas>() is not null)
        {
            return Canvas.FullRect;
        }
        return sceneObject.Transform.Parent is { } parent ? RectOf(parent.SceneObject) : Canvas.FullRect;
    }

    /// <summary>The rectangle of an object, adding one (100 x 100, centred) if it has none yet.</summary>
    public static UIRect Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIRect>() ?? sceneObject.AddComponent(new UIRect());
    }

    /// <summary>Makes a widget object under <paramref name="parent"/> with a rectangle of the given size.</summary>
    public static UIRect CreateChild(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = parent.CreateChild(name);
        var rect = child.AddComponent(new UIRect { AnchoredPosition = anchoredPosition, SizeDelta = size });
        if (anchor is { } point)
        {
            rect.SetAnchor(point);
        }
        return rect;
    }
}
