using System.Numerics;

namespace Shirokage.Engine.UI;

/// <summary>
/// A picture (by its id among the game's pictures) or, with none, a plain rectangle of
/// <see cref="Graphic.Color"/>; the colour tints a picture. It can show only part of itself
/// (<see cref="FillMethod"/>, <see cref="FillAmount"/>) and turn about the screen's normal around its
/// rectangle's pivot.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1;

    /// <summary>The picture to draw, or null for a plain colour.</summary>
    public string? PictureId { get; set; }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;

    /// <summary>The shown part, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>For a radial fill: sweep clockwise (else anticlockwise) from the top.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Turn about the screen's normal in degrees, anticlockwise as seen on screen.</summary>
    public float RotationDegrees { get; set; }

    /// <summary>The point the image turns about, in canvas units.</summary>
    public static Vector2 PivotOf(CanvasRect rect, UIRect uiRect)
    {
        ArgumentNullException.ThrowIfNull(uiRect);
        return rect.PointAt(uiRect.Pivot);
    }

    internal override bool HitTest(Vector2 canvasPoint, CanvasRect rect)
    {
        if (RotationDegrees % 360f == 0)
        {
            return rect.Contains(canvasPoint);
        }
        // Turn the point back by the image's rotation about the pivot, then test the upright rectangle.
        var pivot = PivotOf(rect, Rect);
        var radians = -RotationDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var offset = canvasPoint - pivot;
        var local = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        return rect.Contains(pivot + local);
    }
}
