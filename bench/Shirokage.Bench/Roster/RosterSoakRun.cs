using System.Diagnostics;
using System.Globalization;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Bench.Roster;

/// <summary>
/// <c>roster-soak [--enemies N] [--seconds S] [--hash]</c>: the roster benchmark's level with N enemies
/// (1,000 by default), warmed up as there, then S seconds (60 by default) of 60 frames a second stepped as
/// fast as they run, counting the collections of each generation and the bytes allocated per frame. The
/// heap is collected once before the measured seconds, so what the warm-up left does not count against
/// them. <c>--hash</c> prints instead the chain of every frame's state hash (untimed): two builds whose
/// chains agree played the crowd identically.
/// </summary>
internal static class RosterSoakRun
{
    public const string Command = "roster-soak";

    public static int Run(string[] args)
    {
        var enemies = Option(args, "--enemies", 1000);
        var seconds = Option(args, "--seconds", 60);
        var level = new RosterLevelFrameBenchmark { Enemies = enemies };
        level.Setup();
        var frames = seconds * 60;
        if (args.Contains("--hash"))
        {
            var chain = RunStateHash.Chain(0, RunStateHash.Of(level.Run));
            for (var i = 0; i < frames; i++)
            {
                level.LevelFrame();
                chain = RunStateHash.Chain(chain, RunStateHash.Of(level.Run));
            }
            Console.WriteLine($"{enemies} enemies, {frames} frames: state hash chain {chain:x16}");
            return 0;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var collections = Enumerable.Range(0, GC.MaxGeneration + 1).Select(GC.CollectionCount).ToArray();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            level.LevelFrame();
        }
        var elapsed = clock.Elapsed;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var after = Enumerable.Range(0, GC.MaxGeneration + 1).Select(g => GC.CollectionCount(g) - collections[g]).ToArray();
        Console.WriteLine($"{enemies} enemies, {frames} frames ({seconds} s of play) in {elapsed.TotalSeconds:F1} s: {elapsed.TotalMilliseconds * 1000 / frames:F0} us a frame, {bytes / (double)frames:F0} bytes allocated a frame ({bytes / 1048576.0:F1} MB in all)");
        Console.WriteLine($"collections during the play: gen0 {after[0]}, gen1 {after[1]}, gen2 {after[2]}");
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
