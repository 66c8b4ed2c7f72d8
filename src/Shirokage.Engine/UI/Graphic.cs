using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// A widget that draws something in its object's <see cref="UIRect"/>: an <see cref="Image"/> or a
/// <see cref="Label"/>. Graphics marked as raycast targets are what the pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>The pointer hits this graphic (and the button, toggle or field on it or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle, added on first use if the builder gave it none.</summary>
    public UIRect Rect => UIRect.Of(SceneObject);

    /// <summary>Whether the graphic answers for a canvas point inside its rectangle (an image turns it first).</summary>
    internal virtual bool HitTest(System.Numerics.Vector2 canvasPoint, CanvasRect rect) => rect.Contains(canvasPoint);
}
