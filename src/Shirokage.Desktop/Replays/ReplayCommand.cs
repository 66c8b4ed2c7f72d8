using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Desktop.Replays;

/// <summary><c>--replay FILE</c>: watches a recorded run in the window, alone; leaving the replay closes it.</summary>
internal static class ReplayCommand
{
    public static int Run(DesktopOptions options, Log log, CancellationToken quit)
    {
        RunRecord record;
        try
        {
            record = RunRecordFormat.Read(File.ReadAllBytes(options.ReplayPath!));
        }
        catch (RunRecordException ex)
        {
            Console.Error.WriteLine($"{options.ReplayPath}: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"{options.ReplayPath}: The file cannot be read: {ex.Message}");
            return 1;
        }
        var session = ReplaySession.Open(record, log);
        _ = new ReplayViewer(session, session.World, session.World.RequestQuit);
        var result = RaylibHost.Run(session.World, new HostOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            QuitRequested = quit,
        });
        return result.Exit == HostExit.NoDisplay ? 69 : 0;
    }
}
