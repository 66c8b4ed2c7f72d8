using System.Globalization;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// Whether a record belongs to the run the service started, before it is replayed: the run and player
/// it names, its weapon, its buffs and start level, and its length against the service's clock.
/// </summary>
internal static class RecordChecks
{
    /// <summary>Null when the record may be the run's; otherwise the refusal.</summary>
    public static VerifiedRun? Check(RunRecord record, RunExpectation run, double recordSeconds)
    {
        if (record.Owner is not { } owner || !string.Equals(owner.RunId, run.RunId, StringComparison.Ordinal))
        {
            return VerifiedRun.Refused(VerificationRefusal.OtherRun, "the record is of another run");
        }
        if (!string.Equals(owner.PlayerId, run.PlayerId, StringComparison.Ordinal))
        {
            return VerifiedRun.Refused(VerificationRefusal.OtherRun, "the record is of another player's run");
        }
        if (record.Start.Level != run.StartLevel)
        {
            return VerifiedRun.Refused(VerificationRefusal.OtherRun, string.Create(CultureInfo.InvariantCulture, $"the record begins on level {record.Start.Level}, the run on level {run.StartLevel}"));
        }
        var weapon = WeaponUnlocks.TextOf(record.Start.Weapon);
        if (!string.Equals(weapon, run.Weapon, StringComparison.Ordinal))
        {
            return VerifiedRun.Refused(VerificationRefusal.Weapon, $"the record is played with {weapon}, the report says {run.Weapon}");
        }
        if (!run.UsableWeapons.Contains(weapon))
        {
            return VerifiedRun.Refused(VerificationRefusal.Weapon, $"the player has not unlocked {weapon}");
        }
        if (record.Start.Buffs.Count > run.BuffsConsumed)
        {
            return VerifiedRun.Refused(VerificationRefusal.Buffs, string.Create(CultureInfo.InvariantCulture, $"the record brings {record.Start.Buffs.Count} buffs, {run.BuffsConsumed} were consumed for the run"));
        }
        if (!(recordSeconds <= run.ExplainedSeconds))
        {
            return VerifiedRun.Refused(VerificationRefusal.Length, string.Create(CultureInfo.InvariantCulture, $"the record lasts {recordSeconds:F1} s, the run {run.ExplainedSeconds:F1} s on the service's clock"));
        }
        return null;
    }
}
