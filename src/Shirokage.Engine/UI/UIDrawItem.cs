using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// One graphic to draw this frame, listed back to front. <see cref="Rect"/> is in canvas units (y up).
/// <see cref="Tint"/> is the widget's state tint with the widget groups' opacity in its alpha;
/// <see cref="Color"/> is the graphic's own colour times that tint, ready to draw.
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, CanvasRect Rect, ColorRgba Color, ColorRgba Tint, int SortOrder)
{
    public Label? Label => Graphic as Label;
    public Image? Image => Graphic as Image;

    /// <summary>The colour to draw a label's run in.</summary>
    public ColorRgba ColorOf(TextRun run) => run.Color is { } own ? own * Tint : Color;
}
