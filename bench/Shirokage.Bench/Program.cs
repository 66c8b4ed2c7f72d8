using BenchmarkDotNet.Running;

namespace Shirokage.Bench;

/// <summary>Runs the benchmarks named on the command line, e.g. <c>--filter *EngineFrame*</c>.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
