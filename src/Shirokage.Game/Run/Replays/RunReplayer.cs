using Shirokage.Engine.Diagnostics;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// Replays run records headless with the game's own simulation and checks them: record bytes in, the
/// replayed result (level, kills, combo, best combo, time outside, play time, frames, final hash) or a
/// typed failure out. Each call builds a world of its own and shares nothing mutable with any other, so
/// records can be checked side by side on several threads of one process.
/// </summary>
public static class RunReplayer
{
    /// <summary>
    /// Reads and replays <paramref name="bytes"/>. It succeeds when the replay ends as the record says the
    /// run did; a record that is damaged, cut short, foreign, from another version or that plays
    /// otherwise fails with the reason (a divergence still carries the replayed result).
    /// </summary>
    public static ReplayOutcome Verify(ReadOnlySpan<byte> bytes, string? gameVersion = null, Log? log = null)
    {
        RunRecord record;
        try
        {
            record = RunRecordFormat.Read(bytes, gameVersion);
        }
        catch (RunRecordException ex)
        {
            return ReplayOutcome.Failed(ex);
        }
        return Verify(record, log);
    }

    /// <summary>Replays a record already read and compares its end with the recorded one.</summary>
    public static ReplayOutcome Verify(RunRecord record, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        RunResult replayed;
        bool over;
        try
        {
            var session = ReplaySession.Open(record, log);
            replayed = session.PlayToEnd();
            over = session.RunOver;
        }
        catch (RunRecordException ex)
        {
            return ReplayOutcome.Failed(ex);
        }
        var recorded = record.Result;
        var difference = Difference(recorded, replayed, over);
        return difference is null
            ? new ReplayOutcome(replayed, null, null)
            : new ReplayOutcome(replayed, ReplayFailureKind.Diverged, $"The replay does not end as the record says: {difference}.");
    }

    private static string? Difference(RunResult recorded, RunResult replayed, bool over)
    {
        if (!over && recorded.Ending != RunEnding.Stopped)
        {
            return $"after its {replayed.Frames} frames the run is still being played";
        }
        if (recorded.Ending != replayed.Ending)
        {
            return $"it ended {replayed.Ending}, the record says {recorded.Ending}";
        }
        if (recorded.Level != replayed.Level || recorded.Kills != replayed.Kills || recorded.BestCombo != replayed.BestCombo || recorded.Combo != replayed.Combo)
        {
            return $"level {replayed.Level}, {replayed.Kills} kills, combo {replayed.Combo} (best {replayed.BestCombo}) against level {recorded.Level}, {recorded.Kills} kills, combo {recorded.Combo} (best {recorded.BestCombo})";
        }
        if (BitConverter.SingleToUInt32Bits(recorded.TimeOutside) != BitConverter.SingleToUInt32Bits(replayed.TimeOutside)
            || BitConverter.SingleToUInt32Bits(recorded.PlayTime) != BitConverter.SingleToUInt32Bits(replayed.PlayTime))
        {
            return $"{replayed.TimeOutside} s outside cover in {replayed.PlayTime} s against {recorded.TimeOutside} s in {recorded.PlayTime} s";
        }
        if (recorded.FinalHash != 0 && recorded.FinalHash != replayed.FinalHash)
        {
            return $"its state hash {replayed.HashText} differs from the recorded {recorded.HashText}";
        }
        return null;
    }
}
