using BenchmarkDotNet.Attributes;
using Shirokage.Game.Content.Sounds;

namespace Shirokage.Bench.Sound;

/// <summary>
/// Start-up cost of the game's sounds: every effect and the three music loops, synthesised in parallel
/// as the game does it, with and without building the table of source templates.
/// </summary>
[MemoryDiagnoser]
public class SoundSynthesisBenchmark
{
    [Benchmark(Baseline = true)]
    public SoundBank AllSounds() => SoundBank.Synthesize();

    [Benchmark]
    public SoundDatabaseHolder SoundTable() => new(SoundContent.Build(SoundBank.Synthesize()));

    /// <summary>Keeps the table alive so the build is not optimised away.</summary>
    public sealed record SoundDatabaseHolder(Shirokage.Game.Run.SoundDatabase Table);
}
