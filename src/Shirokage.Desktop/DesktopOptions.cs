using System.Globalization;
using Shirokage.Game.Account;

namespace Shirokage.Desktop;

/// <summary>
/// The command line: <c>--screenshot FILE --frames N</c>, <c>--server URL</c>, <c>--title-id ID</c> and
/// <c>--report-startup</c>.
/// </summary>
internal sealed record DesktopOptions(string? ScreenshotPath, int Frames, Uri? Server)
{
    public const string Usage = "Usage: Shirokage [--screenshot FILE [--frames N]] [--server URL] [--title-id ID] [--report-startup]";

    /// <summary>Printed with the milliseconds from the process's start to the first frame that drew the main scene.</summary>
    public const string StartupReportPrefix = "startup-ms ";

    /// <summary>The backend title the game's logins name; the service must serve the same one.</summary>
    public string TitleId { get; init; } = BackendTitle.DefaultId;

    /// <summary>Print <see cref="StartupReportPrefix"/> and the start-up time once the main scene was drawn, then quit.</summary>
    public bool ReportStartup { get; init; }

    /// <summary>Reads the arguments; answers null with a reason when they do not make sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? screenshot = null;
        int? frames = null;
        Uri? server = null;
        var titleId = BackendTitle.DefaultId;
        var reportStartup = false;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (name)
            {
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
                default:
                    error = value is null && name.StartsWith("--", StringComparison.Ordinal) ? $"{name} needs a value." : $"Unknown argument '{name}'.";
                    return null;
            }
        }
        if (frames is not null && screenshot is null)
        {
            error = "--frames only goes with --screenshot.";
            return null;
        }
        return new DesktopOptions(screenshot, frames ?? 1, server) { TitleId = titleId, ReportStartup = reportStartup };
    }
}
