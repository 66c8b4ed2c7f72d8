using System.Numerics;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Input;
using Shirokage.Engine.UI;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>
/// Builds a mouse script frame by frame for <see cref="ScriptedPointer"/> in the host's default 540 x 960
/// window, where the canvas is drawn at half scale with no bars.
/// </summary>
internal sealed class PointerScript
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    private readonly List<PointerSample> samples = [];
    private Vector2 at = new(5, 5);

    /// <summary>Frames scripted so far; the next sample is read in frame <c>Frames + 1</c>.</summary>
    public int Frames => samples.Count;

    /// <summary>The window pixel (top-left origin) at the middle of a widget.</summary>
    public static Vector2 CentreOf(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = rect.ScreenRect;
        return FromCanvas(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
    }

    /// <summary>A canvas point (bottom-left origin, 1080 x 1920) as a window pixel.</summary>
    public static Vector2 FromCanvas(Vector2 canvas) =>
        new(canvas.X * WindowWidth / Canvas.ReferenceWidth, WindowHeight - (canvas.Y * WindowHeight / Canvas.ReferenceHeight));

    /// <summary>The widget's rectangle in a 540 x 960 screenshot (top-left origin), shrunk by a margin in pixels.</summary>
    public static (int X, int Y, int Width, int Height) PixelsOf(Shirokage.Engine.Core.Component widget, int margin = 0)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var r = UIRect.Of(widget.SceneObject).ScreenRect;
        var topLeft = FromCanvas(new Vector2(r.X, r.Y + r.Height));
        var scale = WindowWidth / Canvas.ReferenceWidth;
        return ((int)topLeft.X + margin, (int)topLeft.Y + margin, (int)(r.Width * scale) - (2 * margin), (int)(r.Height * scale) - (2 * margin));
    }

    /// <summary>The button stays up where it is for this many frames.</summary>
    public PointerScript Idle(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            samples.Add(ScriptedPointer.Up(at.X, at.Y));
        }
        return this;
    }

    /// <summary>Down on the point for two frames, then up on it.</summary>
    public PointerScript Click(Vector2 point)
    {
        at = point;
        samples.Add(ScriptedPointer.Down(point.X, point.Y));
        samples.Add(ScriptedPointer.Down(point.X, point.Y));
        samples.Add(ScriptedPointer.Up(point.X, point.Y));
        return this;
    }

    /// <summary>Held down at the point for this many frames.</summary>
    public PointerScript Hold(Vector2 point, int frames)
    {
        at = point;
        for (var i = 0; i < frames; i++)
        {
            samples.Add(ScriptedPointer.Down(point.X, point.Y));
        }
        return this;
    }

    /// <summary>Held down while moving in even steps from where the mouse is to the point, one step a frame.</summary>
    public PointerScript DragTo(Vector2 point, int frames)
    {
        var from = at;
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, point, i / (float)frames);
            samples.Add(ScriptedPointer.Down(p.X, p.Y));
        }
        at = point;
        return this;
    }

    /// <summary>Lets go where the mouse is.</summary>
    public PointerScript Release() => Idle(1);

    public ScriptedPointer Build() => new([.. samples]);
}
