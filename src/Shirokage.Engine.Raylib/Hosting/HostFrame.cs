namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>What a frame callback may do with the window, on its thread.</summary>
public sealed class HostFrame
{
    internal HostFrame()
    {
    }

    /// <summary>The frame about to run, counted from 1.</summary>
    public long Number { get; internal set; }

    /// <summary>The letterboxed area of the window the game is drawn in, as of the last frame.</summary>
    public Letterbox Viewport { get; internal set; }

    /// <summary>
    /// The window has readied its scene drawing (the frames after the first compile the drivers' code
    /// for it, a step a frame): a scene built from now on is drawn without that cost in its first frame.
    /// It turns true during the last of those frames, before the frame's end, where scenes are built.
    /// </summary>
    public bool DrawingReadied { get; internal set; }

    internal (int Width, int Height)? RequestedSize { get; set; }
    internal bool CloseRequested { get; set; }
    internal string? ScreenshotRequested { get; set; }

    /// <summary>Resizes the window before this frame is drawn.</summary>
    public void ResizeWindow(int width, int height) => RequestedSize = (width, height);

    /// <summary>Saves the picture this frame draws to a PNG at <paramref name="path"/> (the window stays open).</summary>
    public void SaveScreenshot(string path) => ScreenshotRequested = path;

    /// <summary>Closes the window after this frame.</summary>
    public void Close() => CloseRequested = true;
}
