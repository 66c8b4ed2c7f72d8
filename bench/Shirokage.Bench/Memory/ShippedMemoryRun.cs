using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Shirokage.Bench.Startup;

namespace Shirokage.Bench.Memory;

/// <summary>
/// <c>memory --shipped [--seconds S] [--runs N]</c>: the game as a player gets it (published as
/// build/release ships it; on Linux Native AOT), played through the window system as a hand would play
/// it (xdotool: START pressed, then the mouse dragged round with a strike every second and a half), its
/// resident memory and peak read from outside after S seconds of play; each run beside the bare
/// comparable scene published the same way (build/BareWindow's <c>--scene</c>); <c>--breakdown</c> adds
/// where the game's memory is. Needs a display and xdotool.
/// </summary>
internal static class ShippedMemoryRun
{
    private const string ResidentPrefix = "resident-kb ";
    private const string PeakPrefix = "peak-kb ";

    // Where START sits in the window of the game's first size, and how long the splash and the login take at most.
    private const int StartX = 270;
    private const int StartY = 613;
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(7);

    public static async Task<int> RunAsync(string seconds, int runs, bool breakdown)
    {
        var play = double.Parse(seconds, CultureInfo.InvariantCulture);
        if (!await ToolWorksAsync())
        {
            Console.Error.WriteLine("memory --shipped plays the game through xdotool (Debian's xdotool): install it.");
            return 69;
        }
        var home = Directory.CreateTempSubdirectory("shirokage-shipped-memory-").FullName;
        try
        {
            var (game, bare) = await ShippedBuild.PublishAsync(home);
            var font = Path.Combine(Path.GetDirectoryName(game.File)!, "Assets", "Fonts", "DejaVuSans.ttf");
            var data = Path.Combine(home, "Shirokage");
            Directory.CreateDirectory(data);
            // A player who has logged in before: the splash goes straight to the device login.
            await File.WriteAllTextAsync(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["AlreadyRun"] = 1 }));
            var first = await PlayAsync(game, home, play, false);
            Console.WriteLine($"first start (makes the account and the sounds' cache, not counted): {first.Resident / 1024:F0} MB resident (peak {first.Peak / 1024:F0} MB)");
            var games = new List<(double Resident, double Peak)>();
            var bares = new List<(double Resident, double Peak)>();
            for (var i = 0; i < runs; i++)
            {
                var g = await PlayAsync(game, home, play, breakdown);
                var b = await BareAsync(bare, play, font);
                games.Add(g);
                bares.Add(b);
                Console.WriteLine($"run {i + 1} (load {ShippedBuild.LoadAverage()}): game {g.Resident / 1024:F0} MB resident (peak {g.Peak / 1024:F0} MB), bare scene {b.Resident / 1024:F0} MB (peak {b.Peak / 1024:F0} MB): {g.Resident / b.Resident:F2} times");
            }
            PlayMemoryRun.ReportComparison(seconds, runs, games, bares);
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static async Task<(double Resident, double Peak)> PlayAsync(Launch game, string home, double seconds, bool breakdown)
    {
        var start = game.StartInfo();
        start.Environment["XDG_DATA_HOME"] = home;
        start.Environment["XDG_CACHE_HOME"] = home;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            var window = (await XdoAsync("search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Shirokage$")).Split('\n')[0].Trim();
            if (window.Length == 0)
            {
                throw new InvalidOperationException("The game's window was not found.");
            }
            await Task.Delay(ToMenu);
            // Pressed and let go over frames of their own, as a hand does.
            await XdoAsync("mousemove", "--window", window, $"{StartX}", $"{StartY}", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            await Task.Delay(1500);
            await XdoAsync("mousemove", "--window", window, "270", "500", "mousedown", "1");
            var clock = Stopwatch.StartNew();
            for (var i = 0; clock.Elapsed.TotalSeconds < seconds; i++)
            {
                var x = 270 + (int)(90 * Math.Cos(i / 8.0));
                var y = 500 + (int)(90 * Math.Sin(i / 8.0));
                await XdoAsync("mousemove", "--window", window, $"{x}", $"{y}");
                if (i % 30 == 29)
                {
                    await XdoAsync("mouseup", "1", "sleep", "0.1", "mousedown", "1");
                }
                await Task.Delay(50);
            }
            await XdoAsync("mouseup", "1");
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The game ended during play (exit code {process.ExitCode}).");
            }
            var measured = (StatusField(process.Id, "VmRSS:"), StatusField(process.Id, "VmHWM:"));
            if (breakdown)
            {
                MemoryBreakdown.Print(Console.Out, $"/proc/{process.Id}", Path.GetDirectoryName(game.File)!);
                // The game's own word on its managed heap, logged 10 s after its start.
                if (GameLogLine(Path.Combine(home, "Shirokage", "Shirokage.log"), "Memory: ") is { } heap)
                {
                    Console.WriteLine("game's log: " + heap);
                }
            }
            return measured;
        }
        finally
        {
            if (!process.HasExited)
            {
                // As a player's window manager closes it: the game saves and ends on SIGTERM.
                using var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
                if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }
    }

    private static async Task<(double Resident, double Peak)> BareAsync(Launch bare, double seconds, string font)
    {
        var start = bare.StartInfo();
        foreach (var argument in new[] { "--scene", seconds.ToString(CultureInfo.InvariantCulture), font })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The bare scene did not start.");
        _ = process.StandardError.ReadToEndAsync();
        double resident = 0, peak = 0;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(ResidentPrefix, StringComparison.Ordinal))
            {
                resident = double.Parse(line[ResidentPrefix.Length..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith(PeakPrefix, StringComparison.Ordinal))
            {
                peak = double.Parse(line[PeakPrefix.Length..], CultureInfo.InvariantCulture);
            }
        }
        await process.WaitForExitAsync();
        return resident > 0 ? (resident, peak) : throw new InvalidOperationException($"The bare scene reported no memory (exit code {process.ExitCode}).");
    }

    private static async Task<bool> ToolWorksAsync()
    {
        try
        {
            await XdoAsync("version");
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static async Task<string> XdoAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return output;
    }

    /// <summary>The text after <paramref name="marker"/> on the last line of the game's log that has it.</summary>
    private static string? GameLogLine(string path, string marker)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            string? found = null;
            while (reader.ReadLine() is { } line)
            {
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                found = at >= 0 ? line[(at + marker.Length)..] : found;
            }
            return found;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static long StatusField(int pid, string name)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(name, StringComparison.Ordinal))
            {
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }
}
