using System.Diagnostics;

namespace Shirokage.Bench.Startup;

/// <summary>A program to start: its file and the arguments that come before the measured run's own.</summary>
internal sealed record Launch(string File, string[] Leading)
{
    public ProcessStartInfo StartInfo()
    {
        var start = new ProcessStartInfo(File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in Leading)
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    public override string ToString() => string.Join(' ', [File, .. Leading]);
}
