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
/// <c>memory [--seconds S] [--breakdown]</c>: the game as the desktop program puts it together (the embedded service on
/// loopback, the splash and the main scene, the window) logs in, and plays a scripted run, and the process's resident memory is read
/// after S seconds of play (10 by default), with the median and 99th-percentile frame times of that play;
/// <c>--breakdown</c> adds where that memory is, by mapping, and the threads at that moment.
/// Needs a display: run under xvfb-run.
/// </summary>
internal static class PlayMemoryRun
{
    public static async Task<int> RunAsync(string[] args)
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
            RaylibHost.Run(game.World, new HostOptions
            {
                Audio = false,
                Pointer = pointer,
                BeforeFrame = frame =>
                {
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
            Console.WriteLine($"managed heap: {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MB");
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
