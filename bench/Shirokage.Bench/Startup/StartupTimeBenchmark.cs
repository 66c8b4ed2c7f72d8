using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Shirokage.Bench.Startup;

/// <summary>
/// How long the game takes to start: the program (built beside the bench) is started again and again on
/// one data folder with its embedded service, as a player starts it on a later day: already logged in
/// once, so the splash logs in by itself. Each start runs until the first frame that drew the main scene
/// under the splash (the splash's fade is not counted) and reports it; the first start makes the account
/// and is not counted (it also makes the sounds' cache, which later starts read). Beside each start a
/// bare Raylib-cs hello window (<see cref="BareWindow"/>) is started too, so the first frame and the time
/// to the main scene are reported as ratios to its first frame, measured in the same run on the same
/// machine; the longest frame of each start is reported as well. Needs a display (run under xvfb-run on a machine without one).
/// The game is published first, as it ships (for this platform, precompiled), into a folder of the run;
/// <c>--as-built</c> starts the program built beside the bench instead (compiled as it runs).
/// <c>dotnet run -c Release --project bench/Shirokage.Bench -- startup [--starts N] [--as-built]</c>
/// </summary>
public static class StartupTimeBenchmark
{
    private const string ReportPrefix = "startup-ms ";
    private const string FirstFramePrefix = "first-frame-ms ";
    private const string LongestFramePrefix = "longest-frame-ms ";
    private const string LongestLaterFramePrefix = "longest-later-frame-ms ";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static async Task<int> RunAsync(string[] args)
    {
        var starts = 10;
        var asBuilt = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--as-built")
            {
                asBuilt = true;
                continue;
            }
            if (args[i] == "--starts" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 100)
            {
                starts = n;
                i++;
                continue;
            }
            Console.Error.WriteLine("Usage: startup [--starts N (1 to 100)] [--as-built]");
            return 64;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("The start-up benchmark opens the game's window: run it with a display (xvfb-run -a ...).");
            return 69;
        }

        var home = Directory.CreateTempSubdirectory("shirokage-startup-bench-").FullName;
        try
        {
            var program = asBuilt ? Path.Combine(AppContext.BaseDirectory, "Shirokage.dll") : await PublishAsync(Path.Combine(home, "published"));
            Console.WriteLine($"starting {program}");
            var dataFolder = Path.Combine(home, "Shirokage");
            Directory.CreateDirectory(dataFolder);
            // A player who has logged in before: the splash goes straight to the device login.
            await File.WriteAllTextAsync(Path.Combine(dataFolder, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["AlreadyRun"] = 1 }));

            var first = await StartOnceAsync(program, home);
            Console.WriteLine($"first start (makes the account and the sounds' cache, not counted): {first.Outside:0} ms, longest frame {first.Longest:0} ms");
            var outside = new List<double>();
            var inside = new List<double>();
            var firstFrames = new List<double>();
            var longest = new List<double>();
            var later = new List<double>();
            var bare = new List<double>();
            for (var i = 0; i < starts; i++)
            {
                var b = await BareFirstFrameAsync();
                var s = await StartOnceAsync(program, home);
                bare.Add(b);
                outside.Add(s.Outside);
                inside.Add(s.Inside);
                firstFrames.Add(s.FirstFrame);
                longest.Add(s.Longest);
                later.Add(s.Later);
                Console.WriteLine($"start {i + 1}: first frame {s.FirstFrame:0} ms (bare window {b:0} ms), main scene drawn {s.Inside:0} ms from process start ({s.Outside:0} ms from launch), longest frame {s.Longest:0.0} ms, longest after the first {s.Later:0.0} ms");
            }
            Report("bare window's first frame", bare);
            Report("first frame", firstFrames);
            Report("main scene drawn, from process start (the game's count)", inside);
            Report("main scene drawn, from launch (measured outside)", outside);
            Report("longest frame of the start", longest);
            Report("longest frame after the first", later);
            Ratio("first frame / bare window's first frame", firstFrames, bare);
            Ratio("main scene drawn / bare window's first frame", inside, bare);
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Each start's ratio to the bare window started just before it, with the spread.</summary>
    private static void Ratio(string what, List<double> game, List<double> bare)
    {
        var ratios = game.Zip(bare, static (g, b) => g / b).Order().ToList();
        var median = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[(ratios.Count / 2) - 1] + ratios[ratios.Count / 2]) / 2;
        Console.WriteLine($"{what}: median {median:0.00} times, min {ratios[0]:0.00}, max {ratios[^1]:0.00} over {ratios.Count} pairs");
    }

    private static async Task<double> BareFirstFrameAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(BareWindow).Assembly.Location);
        start.ArgumentList.Add(BareWindow.Command);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The bare window did not start.");
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartLimit);
        double? firstFrame = null;
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(FirstFramePrefix, StringComparison.Ordinal))
            {
                firstFrame = double.Parse(line[FirstFramePrefix.Length..], CultureInfo.InvariantCulture);
            }
        }
        await process.WaitForExitAsync(timeout.Token);
        return firstFrame ?? throw new InvalidOperationException($"The bare window ended (exit code {process.ExitCode}) without reporting its first frame.");
    }

    /// <summary>Publishes the game's program from the repository this bench was built in, as it ships for this platform.</summary>
    private static async Task<string> PublishAsync(string into)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Shirokage.slnx")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException("The repository the bench was built in was not found; start it with --as-built.");
        }
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "publish", Path.Combine(root.FullName, "src", "Shirokage.Desktop"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", into, "-m:4" })
        {
            publish.ArgumentList.Add(argument);
        }
        using var process = Process.Start(publish) ?? throw new InvalidOperationException("dotnet publish did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"Publishing the game failed:\n{await output}{await errors}");
        }
        return Path.Combine(into, "Shirokage.dll");
    }

    private static async Task<(double Outside, double Inside, double FirstFrame, double Longest, double Later)> StartOnceAsync(string program, string dataHome)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--report-startup");
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.Environment["XDG_CACHE_HOME"] = dataHome;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game's program did not start.");
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartLimit);
        double firstFrame = 0, longest = 0, later = 0;
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith(FirstFramePrefix, StringComparison.Ordinal))
                {
                    firstFrame = double.Parse(line[FirstFramePrefix.Length..], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith(LongestFramePrefix, StringComparison.Ordinal))
                {
                    longest = double.Parse(line[LongestFramePrefix.Length..], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith(LongestLaterFramePrefix, StringComparison.Ordinal))
                {
                    later = double.Parse(line[LongestLaterFramePrefix.Length..], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith(ReportPrefix, StringComparison.Ordinal))
                {
                    var outside = clock.Elapsed.TotalMilliseconds;
                    var inside = double.Parse(line[ReportPrefix.Length..], CultureInfo.InvariantCulture);
                    await process.WaitForExitAsync(timeout.Token);
                    return (outside, inside, firstFrame, longest, later);
                }
            }
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not draw its main scene within {StartLimit.TotalSeconds:0} s.");
        }
        throw new InvalidOperationException($"The game ended (exit code {process.ExitCode}) without reporting its start-up.");
    }

    private static void Report(string what, List<double> times)
    {
        var sorted = times.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        var mean = sorted.Average();
        var deviation = Math.Sqrt(sorted.Sum(t => (t - mean) * (t - mean)) / Math.Max(1, sorted.Count - 1));
        Console.WriteLine($"{what}: median {median:0} ms, min {sorted[0]:0} ms, max {sorted[^1]:0} ms, standard deviation {deviation:0} ms over {sorted.Count} starts");
    }
}
