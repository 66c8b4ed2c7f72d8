using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Shirokage.Desktop;
using Shirokage.Desktop.Replays;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Storage;
using Shirokage.Game.Content.Scenes;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return DesktopOptions.UsageExitCode;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(ProgramIdentity.Line);
    return 0;
}
if (options.IconPath is not null)
{
    var written = options.IconPath.EndsWith(".ico", StringComparison.OrdinalIgnoreCase) ? GameIcon.WriteIco(options.IconPath) : GameIcon.WritePng(options.IconPath);
    if (written)
    {
        return 0;
    }
    Console.Error.WriteLine($"The icon could not be written to '{options.IconPath}'.");
    return 1;
}
if (options.VerifyPaths.Count > 0)
{
    return VerifyCommand.Run(options.VerifyPaths, Console.Out, Console.Error);
}
if (!RaylibHost.HasDisplay)
{
    Console.Error.WriteLine("Shirokage needs a display: no DISPLAY or WAYLAND_DISPLAY is set.");
    return 69;
}

// From here on Ctrl+C and SIGTERM close the window, save and stop everything, and end with code 0.
using var quit = new QuitSignals();

if (options.ReplayPath is not null)
{
    var replayLog = new Log();
    replayLog.AddSink(new ConsoleLogSink());
    return ReplayCommand.Run(options, replayLog, quit.Requested);
}

var dataFolder = UserDataFolder.Resolve();
var log = new Log();
// The console shows what a player must read; the log file keeps everything, the version first.
log.AddSink(new ConsoleLogSink(LogLevel.Warning));
using var logFile = new FileLogSink(Path.Combine(dataFolder, "Shirokage.log"));
log.AddSink(logFile);
log.Info(ProgramIdentity.StartLine);
using var memoryReport = MemoryReport.Schedule(log);

// The splash screen opens first; it logs in and brings the main scene in beneath it. It is put together
// while the window opens.
using var game = DesktopGame.Create(dataFolder, log, BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong))), options.Server, options.TitleId);

// With --report-startup: the first frame that drew the main scene (under the splash) ends the run, and
// the end of the first frame and the longest frame up to then are reported with it.
var mainSceneInLastFrame = false;
// The main scene is built once the window has readied its drawing, so its first frame stays short.
HostFrame? window = null;
game.DrawingReadied = () => window?.DrawingReadied ?? false;
var frameClock = new Stopwatch();
var longestFrame = TimeSpan.Zero;
var longestLaterFrame = TimeSpan.Zero;
var result = RaylibHost.Run(game.World, new HostOptions
{
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotFrames = options.Frames,
    QuitRequested = quit.Requested,
    RememberWindow = true,
    WhileOpening = game.Load,
    BeforeFrame = frame =>
    {
        window ??= frame;
        if (frame.Number == 2)
        {
            // The first frame is drawn: the main scene's code is readied beside the splash.
            _ = CodeWarmUp.Start(typeof(MainScene).Assembly, typeof(Shirokage.Engine.GameWorld).Assembly);
        }
        if (!options.ReportStartup)
        {
            return;
        }
        if (frameClock.IsRunning && frameClock.Elapsed > longestFrame)
        {
            longestFrame = frameClock.Elapsed;
        }
        if (frame.Number > 2 && frameClock.Elapsed > longestLaterFrame)
        {
            longestLaterFrame = frameClock.Elapsed;
        }
        frameClock.Restart();
        if (frame.Number == 2)
        {
            Console.Out.WriteLine(DesktopOptions.FirstFrameReportPrefix + SinceProcessStart().ToString("0", CultureInfo.InvariantCulture));
        }
        if (mainSceneInLastFrame)
        {
            Console.Out.WriteLine(DesktopOptions.LongestFrameReportPrefix + longestFrame.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
            Console.Out.WriteLine(DesktopOptions.LongestLaterFrameReportPrefix + longestLaterFrame.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
            Console.Out.WriteLine(DesktopOptions.StartupReportPrefix + SinceProcessStart().ToString("0", CultureInfo.InvariantCulture));
            frame.Close();
        }
        mainSceneInLastFrame = game.World.Scenes.GetScene(MainScene.Name) is not null;
    },
});
game.World.Preferences.Flush();
if (options.ScreenshotPath is not null && result.ScreenshotPath is null or "")
{
    Console.Error.WriteLine($"No screenshot was written to '{options.ScreenshotPath}'.");
    return 1;
}
return result.Exit == HostExit.NoDisplay ? 69 : 0;

static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
