namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>How a window run ended.</summary>
public sealed record HostResult(HostExit Exit, long Frames, bool AudioDeviceReady, Letterbox LastViewport, string? ScreenshotPath)
{
    /// <summary>Warnings and errors raylib itself reported while the window was open (filled once it has closed).</summary>
    public IReadOnlyList<string> RaylibWarnings { get; init; } = [];
}

public enum HostExit
{
    /// <summary>The player closed the window.</summary>
    Closed,

    /// <summary>The frame limit or the screenshot frame was reached, or a frame callback closed it.</summary>
    Finished,

    /// <summary>No display to open a window on.</summary>
    NoDisplay,

    /// <summary>The program asked the game to end (a quit signal).</summary>
    QuitRequested,
}
