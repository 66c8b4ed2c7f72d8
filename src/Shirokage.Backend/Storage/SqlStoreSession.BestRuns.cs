using Shirokage.Backend.Storage.Runs;

namespace Shirokage.Backend.Storage;

// Verified runs: the level each replay reached, and the record of each board entry's best run.
internal sealed partial class SqlStoreSession
{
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
