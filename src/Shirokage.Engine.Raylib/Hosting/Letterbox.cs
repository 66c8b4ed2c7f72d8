using System.Numerics;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>The largest 9:16 rectangle centred in the window, in window pixels from the top-left corner.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var aspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;
        int width, height;
        if (windowWidth <= windowHeight * aspect)
        {
            width = windowWidth;
            height = Math.Max(1, (int)MathF.Round(windowWidth / aspect));
        }
        else
        {
            height = windowHeight;
            width = Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        }
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, windowWidth, windowHeight);
    }

    /// <summary>Pixels of the viewport per canvas unit.</summary>
    public float CanvasScale => Width / Canvas.ReferenceWidth;

    /// <summary>A window point (top-left origin) as screen pixels from the bottom-left, as the input model takes them.</summary>
    public Vector2 ToInputSpace(Vector2 windowPoint) => new(windowPoint.X, WindowHeight - windowPoint.Y);

    /// <summary>The viewport in the input model's bottom-left, y-up screen space.</summary>
    public Engine.Input.ScreenRect InputViewport => new(X, WindowHeight - (Y + Height), Width, Height);
}
