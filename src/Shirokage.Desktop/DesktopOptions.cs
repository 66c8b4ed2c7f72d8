using System.Globalization;

namespace Shirokage.Desktop;

/// <summary>The command line: <c>--screenshot FILE --frames N</c>, <c>--server URL</c> and <c>--help</c>.</summary>
internal sealed record DesktopOptions(string? ScreenshotPath, int Frames, Uri? Server, bool Help = false)
{
    /// <summary>The exit code of a command line that cannot be used (as getopt-style programs answer).</summary>
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: Shirokage [--server URL] [--screenshot FILE [--frames N]] [--help]

          --server URL       play against a game service that runs on its own (http or https)
                             instead of the one started inside the game
          --screenshot FILE  save frame N to FILE as a PNG, then exit
          --frames N         the frame to save (counted from 1; default 1)
          --help, -h         show this text and exit
        """;

    /// <summary>Reads the arguments; answers null with a reason when they do not make sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? screenshot = null;
        int? frames = null;
        Uri? server = null;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (name)
            {
                case "--help" or "-h":
                    return new DesktopOptions(null, 1, null, Help: true);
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
                case "--screenshot" or "--frames" or "--server":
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
        return new DesktopOptions(screenshot, frames ?? 1, server);
    }
}
