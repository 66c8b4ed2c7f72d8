using System.Globalization;
using Shirokage.Game.Account;

namespace Shirokage.Desktop;

/// <summary>
/// The command line: <c>--screenshot FILE --frames N</c>, <c>--server URL</c>, <c>--title-id ID</c>,
/// <c>--report-startup</c>, <c>--replay FILE</c>, <c>--verify FILE...</c>, <c>--write-icon FILE</c>, <c>--version</c> and <c>--help</c>.
/// </summary>
internal sealed record DesktopOptions(string? ScreenshotPath, int Frames, Uri? Server, bool Help = false, bool Version = false, string? IconPath = null)
{
    /// <summary>The exit code of a command line that cannot be used (as getopt-style programs answer).</summary>
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: Shirokage [--server URL] [--title-id ID] [--screenshot FILE [--frames N]] [--report-startup] [--write-icon FILE] [--version] [--help]
               Shirokage --replay FILE
               Shirokage --verify FILE [FILE...]

          --server URL       play against a game service that runs on its own (http or https)
                             instead of the one started inside the game
          --title-id ID      the backend title the game logs in to (default SHIROKAGE)
          --screenshot FILE  save frame N to FILE as a PNG, then exit
          --frames N         the frame to save (counted from 1; default 1)
          --report-startup   print the milliseconds to the first frame that drew the game, then exit
          --write-icon FILE  save the game's icon as a 256 px PNG (for a desktop menu), or as a
                             Windows icon if FILE ends in .ico, then exit
          --version          print the game's version and exit
          --replay FILE      watch a recorded run in the window (Space pauses, Escape leaves)
          --verify FILE...   replay recorded runs without a window and print each result as one
                             line of JSON; exit 1 with the reason when one cannot be replayed
          --help, -h         show this text and exit
        """;

    /// <summary>Printed with the milliseconds from the process's start to the first frame that drew the main scene.</summary>
    public const string StartupReportPrefix = "startup-ms ";

    /// <summary>Printed before it, with the milliseconds from the process's start to the end of the first frame.</summary>
    public const string FirstFrameReportPrefix = "first-frame-ms ";

    /// <summary>Printed before it, with the longest frame of the start-up, in milliseconds.</summary>
    public const string LongestFrameReportPrefix = "longest-frame-ms ";

    /// <summary>Printed before it, with the longest frame after the first, in milliseconds.</summary>
    public const string LongestLaterFrameReportPrefix = "longest-later-frame-ms ";

    /// <summary>The backend title the game's logins name; the service must serve the same one.</summary>
    public string TitleId { get; init; } = BackendTitle.DefaultId;

    /// <summary>Print <see cref="StartupReportPrefix"/> and the start-up time once the main scene was drawn, then quit.</summary>
    public bool ReportStartup { get; init; }

    /// <summary>A run record to watch in the window instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Run records to replay without a window and report on.</summary>
    public IReadOnlyList<string> VerifyPaths { get; init; } = [];

    /// <summary>Reads the arguments; answers null with a reason when they do not make sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? screenshot = null;
        int? frames = null;
        Uri? server = null;
        var titleId = BackendTitle.DefaultId;
        var reportStartup = false;
        string? replay = null;
        var verify = new List<string>();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (name)
            {
                case "--help" or "-h":
                    return new DesktopOptions(null, 1, null, Help: true);
                case "--version":
                    return new DesktopOptions(null, 1, null, Version: true);
                case "--write-icon" when value is not null:
                    return new DesktopOptions(null, 1, null, IconPath: value);
                case "--screenshot" when value is not null:
                    screenshot = value;
                    i++;
                    break;
                case "--frames" when value is not null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{value}'.";
                        return null;
                    }
                    frames = n;
                    i++;
                    break;
                case "--server" when value is not null:
                    if (!Uri.TryCreate(value, UriKind.Absolute, out server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server needs an http or https address, not '{value}'.";
                        return null;
                    }
                    i++;
                    break;
                case "--title-id" when value is not null:
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"--title-id needs the title's id, not '{value}'.";
                        return null;
                    }
                    titleId = value;
                    i++;
                    break;
                case "--report-startup":
                    reportStartup = true;
                    break;
                case "--replay" when value is not null && !value.StartsWith("--", StringComparison.Ordinal):
                    replay = value;
                    i++;
                    break;
                case "--verify" when value is not null && !value.StartsWith("--", StringComparison.Ordinal):
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        verify.Add(args[++i]);
                    }
                    break;
                case "--screenshot" or "--frames" or "--server" or "--title-id" or "--replay" or "--verify" or "--write-icon":
                    error = $"{name} needs a value.";
                    return null;
                default:
                    error = $"Unknown option '{name}'.";
                    return null;
            }
        }
        if (frames is not null && screenshot is null)
        {
            error = "--frames only goes with --screenshot.";
            return null;
        }
        if (replay is not null && verify.Count > 0)
        {
            error = "--replay and --verify do not go together.";
            return null;
        }
        return new DesktopOptions(screenshot, frames ?? 1, server)
        {
            TitleId = titleId,
            ReportStartup = reportStartup,
            ReplayPath = replay,
            VerifyPaths = verify.Count == 0 ? Array.Empty<string>() : verify,
        };
    }
}
