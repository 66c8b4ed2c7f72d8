using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Raylib.Text;
using Shirokage.Engine.UI;
using Image = Shirokage.Engine.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>Draws the event system's list of graphics, back to front, scaled from canvas units to the viewport's pixels.</summary>
internal sealed class CanvasDrawer(FontLibrary fonts, PictureLibrary pictures)
{
    private readonly List<UIDrawItem> items = [];
    private readonly ConditionalWeakTable<Label, TextLayout> layouts = [];

    // How much of the canvas the scene's effects let show this frame.
    private float veil = 1;

    private Rendering.ColorRgba Veiled(Rendering.ColorRgba color) => veil >= 1 ? color : color.WithAlpha(color.A * veil);

    /// <summary>Labels drawn in the last frame.</summary>
    public int DrawnLabels { get; private set; }

    public void Draw(GameWorld world, Letterbox box)
    {
        DrawnLabels = 0;
        items.Clear();
        veil = world.Screen.CanvasOpacity;
        if (veil <= 0)
        {
            return;
        }
        world.UI.BuildDrawList(items);
        var scale = box.CanvasScale;
        foreach (var item in items)
        {
            var rect = ToPixels(item.Rect, scale);
            switch (item.Graphic)
            {
                case Label label:
                    label.DrawnFrame = world.Time.FrameCount;
                    DrawLabel(label, item, rect, scale);
                    break;
                case Image image:
                    DrawImage(image, item, rect);
                    break;
            }
        }
        if (world.UI.Selected is TextField { IsFocused: true, TextLabel: { } fieldLabel } field && fieldLabel.IsActiveAndEnabled
            && world.Time.RealTime % 1.0 < 0.55)
        {
            DrawCaret(field, fieldLabel, scale);
        }
    }

    /// <summary>A canvas rectangle (bottom-left origin, y up) in viewport pixels (top-left origin, y down).</summary>
    private static Rectangle ToPixels(CanvasRect rect, float scale) =>
        new(rect.X * scale, (Canvas.ReferenceHeight - (rect.Y + rect.Height)) * scale, rect.Width * scale, rect.Height * scale);

    private TextLayout? LayoutOf(Label label, Rectangle rect, float scale, out Font font)
    {
        var pixelSize = Math.Max(1, (int)MathF.Round(label.FontSize * scale));
        if (fonts.Get(pixelSize, label.Text) is not { } ready)
        {
            // No atlas is ready yet (the first frames): the label is drawn once one is.
            fonts.Glyphs.Add(label.Text);
            font = default;
            return null;
        }
        font = ready;
        var layout = layouts.GetOrCreateValue(label);
        if (!layout.Matches(label, pixelSize, rect.Width, rect.Height, font))
        {
            fonts.Glyphs.Add(label.Text);
            layout.Build(label, pixelSize, rect.Width, rect.Height, font);
            label.Overflows = layout.Overflows;
            label.DrawnFontSize = scale > 0 ? layout.PixelSize / scale : label.FontSize;
        }
        return layout;
    }

    private void DrawLabel(Label label, UIDrawItem item, Rectangle rect, float scale)
    {
        if (label.Text.Length == 0 || LayoutOf(label, rect, scale, out var font) is not { } layout)
        {
            return;
        }
        DrawnLabels++;
        var size = layout.PixelSize;
        foreach (var piece in layout.Pieces)
        {
            var run = new TextRun("", piece.Color, piece.Bold);
            var color = RaylibColors.From(Veiled(item.ColorOf(run)));
            var at = new Vector2(rect.X + piece.Offset.X, rect.Y + piece.Offset.Y);
            TextDrawing.Draw(font, piece.Codepoints, piece.Start, piece.Count, at, size, color);
            if (piece.Bold || label.Bold)
            {
                // No bold face is shipped: a second pass one pixel over thickens the strokes.
                TextDrawing.Draw(font, piece.Codepoints, piece.Start, piece.Count, at + new Vector2(1, 0), size, color);
            }
        }
    }

    private void DrawCaret(TextField field, Label label, float scale)
    {
        var rect = ToPixels(UIRect.RectOf(label.SceneObject), scale);
        if (LayoutOf(label, rect, scale, out var font) is not { } layout)
        {
            return;
        }
        // Find the piece holding the caret and measure up to it.
        var caret = field.CaretPosition;
        var position = new Vector2(rect.X + (rect.Width / 2), rect.Y + ((rect.Height - layout.PixelSize) / 2));
        var seen = 0;
        foreach (var piece in layout.Pieces)
        {
            if (caret <= seen + piece.Count)
            {
                var x = piece.Offset.X + Measure(font, piece, caret - seen, layout.PixelSize);
                position = new Vector2(rect.X + x, rect.Y + piece.Offset.Y);
                break;
            }
            seen += piece.Count;
            position = new Vector2(rect.X + piece.Offset.X + Measure(font, piece, piece.Count, layout.PixelSize), rect.Y + piece.Offset.Y);
        }
        var width = MathF.Max(1, layout.PixelSize / 14f);
        RL.DrawRectangleRec(new Rectangle(position.X, position.Y, width, layout.PixelSize), RaylibColors.From(label.Color));
    }

    private static unsafe float Measure(Font font, TextPiece piece, int count, int pixelSize)
    {
        var scale = pixelSize / (float)Math.Max(1, font.BaseSize);
        var width = 0f;
        for (var i = 0; i < count && i < piece.Count; i++)
        {
            var index = RL.GetGlyphIndex(font, piece.Codepoints[piece.Start + i]);
            var advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width) * scale;
        }
        return width;
    }

    private void DrawImage(Image image, UIDrawItem item, Rectangle rect)
    {
        var color = RaylibColors.From(Veiled(item.Color));
        var fill = image.FillMethod == ImageFillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0)
        {
            return;
        }
        var pivot = image.SceneObject.GetComponent<UIRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        var texture = image.PictureId is { } id ? pictures.Get(id) : null;
        if (image.FillMethod == ImageFillMethod.Radial && fill < 1)
        {
            DrawRadial(rect, fill, image.FillClockwise, color);
            return;
        }
        // Horizontal fills from the left, vertical from the bottom.
        var shown = image.FillMethod switch
        {
            ImageFillMethod.Horizontal => rect with { Width = rect.Width * fill },
            ImageFillMethod.Vertical => rect with { Y = rect.Y + (rect.Height * (1 - fill)), Height = rect.Height * fill },
            _ => rect,
        };
        // Turn about the rectangle's pivot; raylib turns clockwise on screen, the canvas anticlockwise.
        var origin = new Vector2(rect.Width * pivot.X, rect.Height * (1 - pivot.Y)) - new Vector2(shown.X - rect.X, shown.Y - rect.Y);
        var destination = new Rectangle(shown.X + origin.X, shown.Y + origin.Y, shown.Width, shown.Height);
        if (texture is { } t)
        {
            var source = image.FillMethod switch
            {
                ImageFillMethod.Horizontal => new Rectangle(0, 0, t.Width * fill, t.Height),
                ImageFillMethod.Vertical => new Rectangle(0, t.Height * (1 - fill), t.Width, t.Height * fill),
                _ => new Rectangle(0, 0, t.Width, t.Height),
            };
            RL.DrawTexturePro(t, source, destination, origin, -image.RotationDegrees, color);
        }
        else
        {
            RL.DrawRectanglePro(destination, origin, -image.RotationDegrees, color);
        }
    }

    /// <summary>A pie from the top, clipped to the rectangle: a fan of thin slices.</summary>
    private static void DrawRadial(Rectangle rect, float fill, bool clockwise, Color color)
    {
        var center = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var steps = Math.Max(2, (int)(64 * fill));
        var sweep = fill * MathF.Tau;
        var previous = EdgePoint(rect, center, 0);
        for (var i = 1; i <= steps; i++)
        {
            var angle = sweep * i / steps * (clockwise ? 1 : -1);
            var next = EdgePoint(rect, center, angle);
            // raylib wants its triangles anticlockwise on screen.
            if (clockwise)
            {
                RL.DrawTriangle(center, next, previous, color);
            }
            else
            {
                RL.DrawTriangle(center, previous, next, color);
            }
            previous = next;
        }
    }

    /// <summary>Where a ray from the centre at an angle clockwise from straight up leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle rect, Vector2 center, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var halfWidth = rect.Width / 2;
        var halfHeight = rect.Height / 2;
        var tx = MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue;
        return center + (direction * MathF.Min(tx, ty));
    }
}
