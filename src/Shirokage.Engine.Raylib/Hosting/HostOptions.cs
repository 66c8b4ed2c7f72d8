using Shirokage.Engine.Raylib.Input;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>How the window runs a game.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Shirokage";

    /// <summary>When set, the frame numbered <see cref="ScreenshotFrames"/> is saved here as a PNG and the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counted from 1) the screenshot is taken after.</summary>
    public int ScreenshotFrames { get; init; } = 1;

    /// <summary>The screenshot holds the whole window with its bars, not only the game's viewport.</summary>
    public bool ScreenshotWholeWindow { get; init; }

    /// <summary>Closes the window after this many frames (tests, benchmarks); null runs until closed.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Steps the game by this many seconds each frame instead of the measured frame time.</summary>
    public float? FixedFrameDelta { get; init; }

    /// <summary>
    /// Every frame draws its text as though all the font atlases it needs were ready: it waits for one
    /// still being made rather than drawing its labels from a near size meanwhile (or, at the very
    /// start, not at all). True by default with a fixed frame time (tests, the gallery, benchmarks),
    /// whose frames must come out the same every run; a frame that saves a screenshot always waits.
    /// </summary>
    public bool? TextWaitsForAtlases { get; init; }

    /// <summary>Opens the sound device and streams the game's mix to it.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The TrueType font; the shipped DejaVu Sans when null.</summary>
    public string? FontPath { get; init; }

    /// <summary>Characters the game will show, loaded into the font from the start (others are added as they appear).</summary>
    public string ExtraGlyphs { get; init; } = "";

    /// <summary>Where the mouse comes from; the window's own mouse when null.</summary>
    public IPointerDevice? Pointer { get; init; }

    /// <summary>
    /// Opens the window at the size and place it had when it was last closed (kept in the world's
    /// preferences), and lets F11 switch full screen. Tests leave it off for a window of known size.
    /// </summary>
    public bool RememberWindow { get; init; }

    /// <summary>Ends the run at the next frame once cancelled (the program's quit signals).</summary>
    public CancellationToken QuitRequested { get; init; }

    /// <summary>Called on the window's thread before each frame is stepped (tests resize the window here).</summary>
    public Action<HostFrame>? BeforeFrame { get; init; }

    /// <summary>
    /// Work for the calling thread while the window thread opens the window (putting the game's first
    /// scene together, say): the two overlap, and the first frame runs once both are done. It must not
    /// touch the world's input source or drawing hook, which the window sets once it is open. A fault in
    /// it closes the window and comes back out of <see cref="RaylibHost.Run"/>.
    /// </summary>
    public Action? WhileOpening { get; init; }

    public ColorRgba BarColor { get; init; } = ColorRgba.Black;
    public ColorRgba SkyColor { get; init; } = new(0.05f, 0.05f, 0.06f);
}
