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
/// The game is published first as it ships (build/release's way for this platform: Native AOT on Linux,
/// trimmed and precompiled elsewhere, self-contained) into a folder of the run, and the bare window
/// (build/BareWindow) the same way, so both start as a player's copy would; <c>--as-built</c> starts the
/// program built beside the bench instead, beside the bench's own bare window, both compiled as they run
/// (as <c>dotnet run</c> does). The load average is printed beside each start: on a shared machine only
/// the ratios within one run compare.
/// <c>dotnet run -c Release --project bench/Shirokage.Bench -- startup [--starts N] [--as-built]</c>
/// </summary>
public static class StartupTimeBenchmark
{
    private const string ReportPrefix = "startup-ms ";
    // build/BareWindow reports its one frame as the game reports its start.
    private const string BareReportPrefix = ReportPrefix;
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
            var (program, bareProgram) = asBuilt
                ? (new Launch("dotnet", [Path.Combine(AppContext.BaseDirectory, "Shirokage.dll")]), new Launch("dotnet", [typeof(BareWindow).Assembly.Location, BareWindow.Command]))
                : await ShippedBuild.PublishAsync(home);
            Console.WriteLine($"starting {program}, beside {bareProgram}");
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
            var bareLater = new List<double>();
            for (var i = 0; i < starts; i++)
            {
                var (b, bl) = await BareFirstFrameAsync(bareProgram);
                var s = await StartOnceAsync(program, home);
                bare.Add(b);
                bareLater.Add(bl);
                outside.Add(s.Outside);
                inside.Add(s.Inside);
                firstFrames.Add(s.FirstFrame);
                longest.Add(s.Longest);
                later.Add(s.Later);
                Console.WriteLine($"start {i + 1} (load {ShippedBuild.LoadAverage()}): first frame {s.FirstFrame:0} ms (bare window {b:0} ms, its longest later frame {bl:0.0} ms), main scene drawn {s.Inside:0} ms from process start ({s.Outside:0} ms from launch), longest frame {s.Longest:0.0} ms, longest after the first {s.Later:0.0} ms");
            }
            Report("bare window's first frame", bare);
            Report("first frame", firstFrames);
            Report("main scene drawn, from process start (the game's count)", inside);
            Report("main scene drawn, from launch (measured outside)", outside);
            Report("longest frame of the start", longest);
            Report("longest frame after the first", later);
            Report("bare window's longest frame after its first (what the load alone costs a frame)", bareLater);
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

    /// <summary>The bare window's first frame and the longest of the frames it draws after it.</summary>
    private static async Task<(double FirstFrame, double LongestLater)> BareFirstFrameAsync(Launch bare)
    {
        var start = bare.StartInfo();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The bare window did not start.");
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartLimit);
        double? firstFrame = null;
        double longestLater = 0;
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(FirstFramePrefix, StringComparison.Ordinal))
            {
                firstFrame = double.Parse(line[FirstFramePrefix.Length..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith(BareReportPrefix, StringComparison.Ordinal))
            {
                firstFrame = double.Parse(line[BareReportPrefix.Length..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith(LongestLaterFramePrefix, StringComparison.Ordinal))
            {
                longestLater = double.Parse(line[LongestLaterFramePrefix.Length..], CultureInfo.InvariantCulture);
            }
        }
        await process.WaitForExitAsync(timeout.Token);
        return (firstFrame ?? throw new InvalidOperationException($"The bare window ended (exit code {process.ExitCode}) without reporting its first frame."), longestLater);
    }

    private static string DriverShaderCache =>
        Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR")
        ?? Path.Combine(
            Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cacheHome
                ? cacheHome
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"),
            "mesa_shader_cache");

    private static async Task<(double Outside, double Inside, double FirstFrame, double Longest, double Later)> StartOnceAsync(Launch program, string dataHome)
    {
        var start = program.StartInfo();
        start.ArgumentList.Add("--report-startup");
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.Environment["XDG_CACHE_HOME"] = dataHome;
        // The game's own cache folder is a fresh one, but the GL driver's compiled shaders stay where the
        // bare window's are, as on a player's machine: a cold driver cache is not the game's start.
        start.Environment["MESA_SHADER_CACHE_DIR"] = DriverShaderCache;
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
