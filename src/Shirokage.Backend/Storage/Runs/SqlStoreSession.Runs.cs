using Shirokage.Backend.Storage.Runs;

namespace Shirokage.Backend.Storage;

/// <summary>The statements of runs and their start credits; the level each replay reached, and the record of each board entry's best run.</summary>
internal sealed partial class SqlStoreSession : IRunWriter
{
    public StoredRun? GetRun(long playerId, long runId)
    {
        using var reader = Command(
            "SELECT started_at, start_level, buffs, end_game_at, drop_at, verified_level FROM runs WHERE id = @p0 AND player_id = @p1", runId, playerId).ExecuteReader();
        return reader.Read()
            ? new StoredRun(
                runId,
                playerId,
                reader.GetInt64(0),
                reader.GetInt32(1),
                reader.GetInt32(2),
                reader.IsDBNull(3) ? null : reader.GetInt64(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4),
                reader.IsDBNull(5) ? null : reader.GetInt32(5))
            : null;
    }

    public long? LatestRunId(long playerId) =>
        ScalarInt64("SELECT MAX(id) FROM runs WHERE player_id = @p0", playerId);

    public long CreateRun(long playerId, long startedAt, int startLevel, int buffs) =>
        ScalarInt64(
            "INSERT INTO runs (player_id, started_at, start_level, buffs) VALUES (@p0, @p1, @p2, @p3) RETURNING id",
            playerId, startedAt, startLevel, buffs)!.Value;

    public void AddRunCredit(long playerId, int startLevel, int buffs) =>
        Command(
            "INSERT INTO run_credits (player_id, start_level, buffs) VALUES (@p0, @p1, @p2) " +
            "ON CONFLICT (player_id) DO UPDATE SET start_level = CASE WHEN excluded.start_level > run_credits.start_level THEN excluded.start_level ELSE run_credits.start_level END, " +
            "buffs = run_credits.buffs + excluded.buffs",
            playerId, startLevel, buffs).ExecuteNonQuery();

    public RunCredit? TakeRunCredit(long playerId)
    {
        using var reader = Command("DELETE FROM run_credits WHERE player_id = @p0 RETURNING start_level, buffs", playerId).ExecuteReader();
        return reader.Read() ? new RunCredit(reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    public bool TryMarkRunReported(long playerId, long runId, RunReport report, long at, int souls) =>
        Command(
            report == RunReport.EndGame
                ? "UPDATE runs SET end_game_at = @p2, souls = @p3 WHERE id = @p0 AND player_id = @p1 AND end_game_at IS NULL"
                : "UPDATE runs SET drop_at = @p2, souls = souls + @p3 WHERE id = @p0 AND player_id = @p1 AND drop_at IS NULL",
            runId, playerId, at, souls).ExecuteNonQuery() == 1;

    public void AddBuffsToOpenRun(long playerId, int buffs) =>
        Command(
            "UPDATE runs SET buffs = buffs + @p1 WHERE id = (SELECT MAX(id) FROM runs WHERE player_id = @p0) AND end_game_at IS NULL",
            playerId, buffs).ExecuteNonQuery();

    public long SoulsPaidSince(long playerId, long since) =>
        ScalarInt64("SELECT COALESCE(SUM(souls), 0) FROM runs WHERE player_id = @p0 AND end_game_at > @p1 AND souls > 0", playerId, since) ?? 0;

    public int DeleteRunsStartedBefore(long before, int limit) =>
        Command("DELETE FROM runs WHERE id IN (SELECT id FROM runs WHERE started_at < @p0 ORDER BY started_at LIMIT @p1)", before, limit).ExecuteNonQuery();

    public void SetRunVerifiedLevel(long playerId, long runId, int level) =>
        Command("UPDATE runs SET verified_level = @p2 WHERE id = @p0 AND player_id = @p1", runId, playerId, level).ExecuteNonQuery();

    public void KeepBestRun(long playerId, string statistic, int kills, byte[] record, long at) =>
        Command(
            "INSERT INTO best_runs (player_id, statistic, kills, record, kept_at) VALUES (@p0, @p1, @p2, @p3, @p4) " +
            "ON CONFLICT (player_id, statistic) DO UPDATE SET kills = excluded.kills, record = excluded.record, kept_at = excluded.kept_at " +
            "WHERE excluded.kills > best_runs.kills",
            playerId, statistic, kills, record, at).ExecuteNonQuery();

    public StoredBestRun? GetBestRun(long playerId, string statistic)
    {
        using var reader = Command("SELECT kills, record FROM best_runs WHERE player_id = @p0 AND statistic = @p1", playerId, statistic).ExecuteReader();
        return reader.Read() ? new StoredBestRun(reader.GetInt32(0), (byte[])reader.GetValue(1)) : null;
    }
}
