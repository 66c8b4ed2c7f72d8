using BenchmarkDotNet.Running;

namespace Shirokage.Bench;

/// <summary>
/// Runs the benchmarks named on the command line, e.g. <c>--filter *EngineFrame*</c>; <c>backend</c>
/// runs the service's load benchmark instead (<see cref="Backend.BackendLoadBenchmark"/>), <c>startup</c>
/// the game's start-up time (<see cref="Startup.StartupTimeBenchmark"/>) and <c>memory</c> the resident
/// memory of a scripted run (<see cref="Memory.PlayMemoryRun"/>).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "backend")
        {
            return await Backend.BackendLoadBenchmark.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            return await Startup.StartupTimeBenchmark.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "memory")
        {
            return await Memory.PlayMemoryRun.RunAsync(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
