namespace Shirokage.Backend.Storage.Runs;

/// <summary>
/// A run the service started; the two report times are set once each, by the end-of-run functions,
/// and the level its replay reached once its record is verified.
/// </summary>
internal sealed record StoredRun(long Id, long PlayerId, long StartedAt, int StartLevel, int Buffs, long? EndGameAt, long? DropAt, int? VerifiedLevel = null);

/// <summary>The record of a player's best run on a board, with its kills.</summary>
internal sealed record StoredBestRun(int Kills, byte[] Record);

/// <summary>What the buffs consumed since the player's last run start bring into the next run.</summary>
internal readonly record struct RunCredit(int StartLevel, int Buffs);

/// <summary>The two end-of-run reports a run accepts, once each.</summary>
internal enum RunReport
{
    EndGame,
    Drop,
}
