using BenchmarkDotNet.Running;

namespace Shirokage.Bench;

/// <summary>
/// Runs the benchmarks named on the command line, e.g. <c>--filter *EngineFrame*</c>; <c>backend</c>
/// runs the service's load benchmark instead (<see cref="Backend.BackendLoadBenchmark"/>),
/// <c>backend-wal</c> its WAL bound under continuous logins (<see cref="Backend.WalBoundBenchmark"/>),
/// <c>backend-metrics</c> the players' figures with metrics on against off (<see cref="Backend.MetricsOverheadBenchmark"/>),
/// <c>backend-flood</c> a connection flood (<see cref="Backend.ConnectionFloodBenchmark"/>), whose
/// flooding processes are this program started with <c>flood-client</c>, <c>startup</c> the game's
/// start-up time (<see cref="Startup.StartupTimeBenchmark"/>) and <c>memory</c> the resident memory
/// of a scripted run (<see cref="Memory.PlayMemoryRun"/>), beside a bare program drawing a comparable scene,
/// <c>roster-soak</c> a minute of play at a thousand enemies, counting collections (<see cref="Roster.RosterSoakRun"/>),
/// <c>replay-size</c> what run records weigh (<see cref="Replays.RecordSizeReport"/>) and <c>gallery OUT</c> the
/// pictures of every screen, written to OUT (<see cref="Gallery.GalleryRun"/>).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            // The bare references come first and run nothing else of the bench, so they stay bare.
            case Startup.BareWindow.Command:
                return Startup.BareWindow.Run();
            case Memory.BareSceneMemory.Command:
                return Memory.BareSceneMemory.Run(args[1..]);
            case "backend":
                return await Backend.BackendLoadBenchmark.RunAsync(args[1..]);
            case "backend-scaled":
                return await Backend.ScaledLoadBenchmark.RunAsync(args[1..]);
            case "backend-metrics":
                return await Backend.MetricsOverheadBenchmark.RunAsync(args[1..]);
            case "backend-wal":
                return await Backend.WalBoundBenchmark.RunAsync(args[1..]);
            case "backend-wrk":
                return await Backend.WrkBenchmark.RunAsync(args[1..]);
            case "backend-verify":
                return await Backend.VerificationBenchmark.RunAsync(args[1..]);
            case "backend-farm":
                return await Backend.FarmBenchmark.RunAsync(args[1..]);
            case "backend-flood":
                return await Backend.ConnectionFloodBenchmark.RunAsync(args[1..]);
            case Roster.RosterSoakRun.Command:
                return Roster.RosterSoakRun.Run(args[1..]);
            case "flood-client":
                return await Backend.FloodClient.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            return await Startup.StartupTimeBenchmark.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "gallery")
        {
            return await Gallery.GalleryRun.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "replay-size")
        {
            return Replays.RecordSizeReport.Run();
        }
        if (args.Length > 0 && args[0] == "memory")
        {
            return await Memory.PlayMemoryRun.RunAsync(args[1..]);
        }
        return RunBenchmarks(args);
    }

    // Kept out of Main, so the bare references do not load BenchmarkDotNet when Main is compiled.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
