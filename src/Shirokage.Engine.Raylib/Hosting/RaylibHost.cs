namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// Runs a game in a native window: steps it every frame with the real frame time, draws the 3D scene and
/// the canvas into a render texture the size of the letterboxed 9:16 viewport, places that in the window
/// with bars, feeds the input model, streams the mix to the sound device and paces the frames. Every
/// raylib call happens on the one thread the window lives on; one window at a time per process.
/// </summary>
public static class RaylibHost
{
    private static readonly Lock WindowGate = new();

    /// <summary>A display to open a window on: without one, creating the window would crash the process.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The shipped font, next to the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    /// <summary>Where pictures named by id are looked up.</summary>
    public static string PicturesFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Pictures");

    /// <summary>
    /// Opens the window on the process's window thread, runs the game until the window closes, and answers
    /// how it ended. Every window of the process lives on that one thread: opening GL contexts on a new
    /// thread each time, as windows come and go, was seen to crash raylib's start-up on the software driver.
    /// </summary>
    public static HostResult Run(GameWorld world, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new HostOptions();
        if (!HasDisplay)
        {
            world.Log.Error("No display: set DISPLAY (X11) or WAYLAND_DISPLAY to open the game's window.");
            return new HostResult(HostExit.NoDisplay, 0, false, Letterbox.Fit(options.Width, options.Height), null);
        }
        HostResult? result = null;
        Exception? failure = null;
        Exception? openingFailure = null;
        lock (WindowGate)
        {
            using var opening = new OpeningWork(options.WhileOpening);
            // Read here, before the calling thread's work may change the preferences.
            var placement = options.RememberWindow ? WindowPlacement.Read(world.Preferences) : null;
            using var done = WindowThread.Begin(() =>
            {
                try
                {
                    using var session = new WindowSession(world, options, placement, opening);
                    result = session.Run();
                }
#pragma warning disable CA1031 // The window thread's fault is handed to the caller, whatever it is.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    failure = ex;
                }
            });
            openingFailure = opening.Run();
            done.Wait();
        }
        if (openingFailure is not null)
        {
            throw new InvalidOperationException("The game could not be put together while its window opened.", openingFailure);
        }
        if (failure is not null)
        {
            throw new InvalidOperationException("The game's window failed.", failure);
        }
        return result!;
    }
}
