using Shirokage.Backend.Title;

namespace Shirokage.Backend.Runs;

/// <summary>
/// What a run's real duration can explain, measured by the service from the run's start: at most
/// <see cref="MaxKillsPerSecond"/> kills a second (and so no higher combo), time outside cover no
/// longer than the run, and a new level no sooner than every <see cref="MinSecondsPerLevel"/> seconds
/// (a level's enemies must all fall, then the next level takes a second to build).
/// </summary>
/// <remarks>
/// <see cref="GraceSeconds"/> covers the rounding of the game's time outside cover and the trip of the
/// run-start answer (the game plays while it is on its way), but never more than a tenth of the run
/// itself: a run of 10 s is granted at most 1 s more, a run reported at once after its start nothing.
/// Every allowance therefore grows from zero with the run's time, and short runs explain hardly more
/// than their own seconds, so starting runs gains nothing by itself.
/// </remarks>
internal sealed record RunRules(double MaxKillsPerSecond, double MinSecondsPerLevel, double GraceSeconds)
{
    /// <summary>The most of a run's own length that the grace adds to it.</summary>
    public const double GraceShareOfRun = 0.1;

    /// <summary>The seconds a run of <paramref name="seconds"/> on the service's clock is taken to have lasted.</summary>
    public double Explained(double seconds) => seconds <= 0 ? 0 : seconds + Math.Min(GraceSeconds, seconds * GraceShareOfRun);

    public int MaxKills(double seconds) => (int)Math.Min(int.MaxValue, Math.Floor(MaxKillsPerSecond * Explained(seconds)));

    public double MaxSecondsOutside(double seconds) => Explained(seconds);

    /// <summary>The highest "WaveNum" (the level reached less 1) a run that began on <paramref name="startLevel"/> can report.</summary>
    public int MaxWaveNum(int startLevel, double seconds) =>
        (int)Math.Min(int.MaxValue, startLevel - 1 + Math.Floor(Explained(seconds) / MinSecondsPerLevel));

    /// <summary>
    /// The most souls one player can earn in an hour under <paramref name="souls"/> by playing real runs
    /// back to back at these rules' limits, without the grace: the best over run lengths of whole
    /// seconds up to an hour. The hourly cap of the souls rule may not exceed it.
    /// </summary>
    public long HonestSoulsPerHour(SoulsRule souls)
    {
        var best = 0.0;
        for (var seconds = 1; seconds <= 3600; seconds++)
        {
            var kills = (int)Math.Min(int.MaxValue, Math.Floor(MaxKillsPerSecond * seconds));
            var perRun = souls.SoulsFor(kills, kills, seconds, clean: true);
            best = Math.Max(best, perRun * 3600.0 / seconds);
        }
        return (long)Math.Floor(best);
    }
}
