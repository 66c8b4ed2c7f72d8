using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Shirokage.Backend.Hosting;
using Shirokage.Engine;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Startup;
using Shirokage.Game.Platform;
using Shirokage.Game.Run;

namespace Shirokage.Bench.Memory;

/// <summary>
/// <c>memory [--seconds S]</c>: the game as the desktop program puts it together (the embedded service on
/// loopback, the main scene, the window) plays a scripted run, and the process's resident memory is read
/// after S seconds of play (10 by default), with the median and 99th-percentile frame times of that play.
/// Needs a display: run under xvfb-run.
/// </summary>
internal static class PlayMemoryRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length >= 2 && args[0] == "--seconds" ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10f;
        if (!RaylibHost.HasDisplay)
        {
            Console.Error.WriteLine("memory needs a display: run it under xvfb-run.");
            return 69;
        }
        var data = Directory.CreateTempSubdirectory("shirokage-memory-").FullName;
        try
        {
            var log = new Log();
            await using var service = await BackendHost.StartAsync(new BackendSettings
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(data, "backend", "shirokage-backend.db"),
                LocalGoogleSignIn = true,
            }).ConfigureAwait(false);
            var world = new GameWorld(new GameWorldOptions
            {
                Seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong))),
                Log = log,
            });
            world.Time.TargetFrameRate = 60;
            using var online = OnlineServices.Connect(world, service.Address, data);
            OnlineStart.Create(world, online);
            MainScene.Register(world);
            world.Scenes.LoadScene(MainScene.Name);

            const int StartFrame = 60;
            var playFrames = (int)(seconds * 60);
            var frameTimes = new List<double>(playFrames);
            var watch = Stopwatch.StartNew();
            long residentKb = 0;
            RaylibHost.Run(world, new HostOptions
            {
                Audio = false,
                Pointer = new CirclingPointer(new Vector2(270, 600), StartFrame + 5),
                MaxFrames = StartFrame + playFrames + 1,
                BeforeFrame = frame =>
                {
                    if (frame.Number == StartFrame)
                    {
                        GameManager._Instance!.StartNewGame();
                    }
                    if (frame.Number > StartFrame)
                    {
                        frameTimes.Add(watch.Elapsed.TotalMilliseconds);
                    }
                    watch.Restart();
                    if (frame.Number == StartFrame + playFrames)
                    {
                        residentKb = ResidentKilobytes();
                    }
                },
            });
            frameTimes.Sort();
            Console.WriteLine($"resident after {seconds:F0} s of play: {residentKb / 1024.0:F0} MB (peak {PeakKilobytes() / 1024.0:F0} MB)");
            Console.WriteLine($"frame time in play: median {frameTimes[frameTimes.Count / 2]:F2} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F2} ms over {frameTimes.Count} frames (paced at 60 fps)");
            Console.WriteLine($"managed heap: {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MB");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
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
