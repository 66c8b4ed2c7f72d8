using System.Globalization;

namespace Shirokage.Desktop;

/// <summary>The command line: <c>--screenshot FILE --frames N</c> and <c>--server URL</c>.</summary>
internal sealed record DesktopOptions(string? ScreenshotPath, int Frames, Uri? Server)
{
    public const string Usage = "Usage: Shirokage [--screenshot FILE [--frames N]] [--server URL]";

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
        return new DesktopOptions(screenshot, frames ?? 1, server);
    }
}
