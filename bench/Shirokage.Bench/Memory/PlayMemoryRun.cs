using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Shirokage.Desktop;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Run;

namespace Shirokage.Bench.Memory;

/// <summary>
/// <c>memory [--seconds S] [--runs N] [--breakdown] [--shipped]</c>: the game as the desktop program puts it together (the embedded service on
/// loopback, the splash and the main scene, the window) logs in, and plays a scripted run, and the process's resident memory is read
/// after S seconds of play (10 by default), with the median and 99th-percentile frame times of that play;
/// <c>--breakdown</c> adds where that memory is, by mapping, and the threads at that moment. Each of the
/// N runs (3 by default) is a process of its own, beside one of the bare comparable scene
/// (<see cref="BareSceneMemory"/>), so the game's memory is reported as a ratio to it.
/// Needs a display: run under xvfb-run. This plays the game in the bench's process, compiled as it runs
/// (as <c>dotnet run</c> does); <c>--shipped</c> plays the program as it ships instead (<see cref="ShippedMemoryRun"/>).
/// </summary>
internal static class PlayMemoryRun
{
    private const string InProcess = "--in-process";
    private const string ResidentPrefix = "resident-kb ";
    private const string PeakPrefix = "peak-kb ";

    public static async Task<int> RunAsync(string[] args)
    {
        if (!args.Contains(InProcess))
        {
            return await CompareAsync(args).ConfigureAwait(false);
        }
        return await PlayAsync(args).ConfigureAwait(false);
    }

    /// <summary>Prints the lines the comparing run reads: resident memory and its peak, in kilobytes.</summary>
    internal static void PrintMemory(TextWriter output)
    {
        output.WriteLine(ResidentPrefix + ResidentKilobytes().ToString(System.Globalization.CultureInfo.InvariantCulture));
        output.WriteLine(PeakPrefix + PeakKilobytes().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<int> CompareAsync(string[] args)
    {
        var secondsAt = Array.IndexOf(args, "--seconds");
        var seconds = secondsAt >= 0 && secondsAt + 1 < args.Length ? args[secondsAt + 1] : "10";
        var runsAt = Array.IndexOf(args, "--runs");
        var runs = runsAt >= 0 && runsAt + 1 < args.Length ? int.Parse(args[runsAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        if (!RaylibHost.HasDisplay)
        {
            Console.Error.WriteLine("memory needs a display: run it under xvfb-run.");
            return 69;
        }
        if (args.Contains("--shipped"))
        {
            return await ShippedMemoryRun.RunAsync(seconds, runs, args.Contains("--breakdown")).ConfigureAwait(false);
        }
        // One cache of the sounds for every run, as on a player's computer: the first start makes it.
        var cache = Directory.CreateTempSubdirectory("shirokage-memory-cache-").FullName;
        try
        {
            var first = await ChildAsync(["memory", InProcess, "--seconds", seconds], cache).ConfigureAwait(false);
            Console.WriteLine($"first start (makes the sounds' cache, not counted): {first.Resident / 1024:F0} MB resident (peak {first.Peak / 1024:F0} MB)");
            return await CompareRunsAsync(args, seconds, runs, cache).ConfigureAwait(false);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    private static async Task<int> CompareRunsAsync(string[] args, string seconds, int runs, string cache)
    {
        var game = new List<(double Resident, double Peak)>();
        var bare = new List<(double Resident, double Peak)>();
        for (var i = 0; i < runs; i++)
        {
            var g = await ChildAsync(["memory", InProcess, "--seconds", seconds, .. args.Contains("--breakdown") ? new[] { "--breakdown" } : []], cache).ConfigureAwait(false);
            var b = await ChildAsync([BareSceneMemory.Command, seconds, .. args.Contains("--breakdown") ? new[] { "--breakdown" } : []], cache).ConfigureAwait(false);
            game.Add(g);
            bare.Add(b);
            Console.WriteLine($"run {i + 1} (load {Startup.ShippedBuild.LoadAverage()}): game {g.Resident / 1024:F0} MB resident (peak {g.Peak / 1024:F0} MB), bare scene {b.Resident / 1024:F0} MB (peak {b.Peak / 1024:F0} MB): {g.Resident / b.Resident:F2} times");
        }
        ReportComparison(seconds, runs, game, bare);
        return 0;
    }

    /// <summary>The game's and the bare scene's resident memory and peak, with their spreads, and the ratio of each pair.</summary>
    internal static void ReportComparison(string seconds, int runs, List<(double Resident, double Peak)> game, List<(double Resident, double Peak)> bare)
    {
        static string Spread(IEnumerable<double> values, string unit = "MB")
        {
            var sorted = values.Order().ToList();
            return $"median {sorted[sorted.Count / 2]:F0} {unit} (min {sorted[0]:F0}, max {sorted[^1]:F0})";
        }
        Console.WriteLine($"game resident after {seconds} s of play: {Spread(game.Select(g => g.Resident / 1024))}; peak {Spread(game.Select(g => g.Peak / 1024))}");
        Console.WriteLine($"bare comparable scene after {seconds} s: {Spread(bare.Select(b => b.Resident / 1024))}; peak {Spread(bare.Select(b => b.Peak / 1024))}");
        var ratios = game.Zip(bare, (g, b) => g.Resident / b.Resident).Order().ToList();
        Console.WriteLine($"resident ratio game / bare: median {ratios[ratios.Count / 2]:F2} (min {ratios[0]:F2}, max {ratios[^1]:F2}) over {runs} runs");
    }

    private static async Task<(double Resident, double Peak)> ChildAsync(string[] arguments, string cache)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_CACHE_HOME"] = cache;
        start.ArgumentList.Add(typeof(PlayMemoryRun).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The measured program did not start.");
        _ = process.StandardError.ReadToEndAsync();
        double resident = 0, peak = 0;
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith(ResidentPrefix, StringComparison.Ordinal))
            {
                resident = double.Parse(line[ResidentPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith(PeakPrefix, StringComparison.Ordinal))
            {
                peak = double.Parse(line[PeakPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                Console.WriteLine("  " + line);
            }
        }
        await process.WaitForExitAsync().ConfigureAwait(false);
        if (resident <= 0)
        {
            throw new InvalidOperationException($"'{string.Join(' ', arguments)}' reported no memory (exit code {process.ExitCode}).");
        }
        return (resident, peak);
    }

    private static async Task<int> PlayAsync(string[] args)
    {
        var secondsAt = Array.IndexOf(args, "--seconds");
        var seconds = secondsAt >= 0 && secondsAt + 1 < args.Length ? float.Parse(args[secondsAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 10f;
        var breakdown = args.Contains("--breakdown");
        if (!RaylibHost.HasDisplay)
        {
            Console.Error.WriteLine("memory needs a display: run it under xvfb-run.");
            return 69;
        }
        var home = Directory.CreateTempSubdirectory("shirokage-memory-").FullName;
        try
        {
            var data = Path.Combine(home, "Shirokage");
            Directory.CreateDirectory(data);
            // A player who has logged in before: the splash goes straight to the device login.
            await File.WriteAllTextAsync(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["AlreadyRun"] = 1 })).ConfigureAwait(false);
            var log = new Log();
            using var game = DesktopGame.Start(data, log, BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong))), null, BackendTitle.DefaultId);

            var playFrames = (int)(seconds * 60);
            var frameTimes = new List<double>(playFrames);
            var pointer = new CirclingPointer(new Vector2(270, 600));
            var watch = Stopwatch.StartNew();
            long residentKb = 0;
            long? playStart = null;
            // As the program does: the main scene waits for the window to ready its drawing.
            HostFrame? window = null;
            game.DrawingReadied = () => window?.DrawingReadied ?? false;
            RaylibHost.Run(game.World, new HostOptions
            {
                Audio = false,
                Pointer = pointer,
                BeforeFrame = frame =>
                {
                    window ??= frame;
                    if (playStart is null && GameManager._Instance is { } run && game.World.Scenes.GetScene(SplashScene.Name) is null)
                    {
                        // The splash has gone and the menu shows: start a run as the start button does.
                        run.StartNewGame();
                        playStart = frame.Number;
                        pointer.StartAt(frame.Number + 5);
                    }
                    if (playStart is { } start && frame.Number > start)
                    {
                        frameTimes.Add(watch.Elapsed.TotalMilliseconds);
                        if (frame.Number == start + playFrames)
                        {
                            residentKb = ResidentKilobytes();
                            if (breakdown)
                            {
                                MemoryBreakdown.Print(Console.Out);
                            }
                            frame.Close();
                        }
                    }
                    watch.Restart();
                },
            });
            if (frameTimes.Count == 0)
            {
                Console.Error.WriteLine("The game never reached its main menu.");
                return 1;
            }
            frameTimes.Sort();
            Console.WriteLine($"resident after {seconds:F0} s of play: {residentKb / 1024.0:F0} MB (peak {PeakKilobytes() / 1024.0:F0} MB)");
            Console.WriteLine($"frame time in play: median {frameTimes[frameTimes.Count / 2]:F2} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F2} ms over {frameTimes.Count} frames (paced at 60 fps)");
            Console.WriteLine($"managed heap: {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MB, collections during the run: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
            Console.WriteLine(ResidentPrefix + residentKb.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine(PeakPrefix + PeakKilobytes().ToString(System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static long ResidentKilobytes() => StatusField("VmRSS:");

    private static long PeakKilobytes() => StatusField("VmHWM:");

    private static long StatusField(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(name, StringComparison.Ordinal))
            {
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }
}
