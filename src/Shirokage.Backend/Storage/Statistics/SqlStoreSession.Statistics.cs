using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Storage;

/// <summary>The statements of the statistics and what their boards show.</summary>
internal sealed partial class SqlStoreSession : IStatisticsWriter
{
    public IReadOnlyList<StoredStatistic> ReadStatistics(long playerId, IReadOnlyCollection<string> names)
    {
        var statistics = new List<StoredStatistic>(names.Count);
        foreach (var name in names)
        {
            if (GetStatistic(playerId, name) is { } statistic)
            {
                statistics.Add(statistic);
            }
        }
        return statistics;
    }

    public StoredStatistic? GetStatistic(long playerId, string name)
    {
        using var reader = Command("SELECT value, reached_seq FROM statistics WHERE player_id = @p0 AND name = @p1", playerId, name).ExecuteReader();
        return reader.Read() ? new StoredStatistic(name, reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    public IReadOnlyDictionary<long, string?> GetDisplayNames(IReadOnlyCollection<long> playerIds)
    {
        var names = new Dictionary<long, string?>(playerIds.Count);
        if (_arrayParameters)
        {
            foreach (var id in playerIds)
            {
                names[id] = null;
            }
            using var reader = Command("SELECT id, display_name FROM players WHERE id = ANY(@p0)", playerIds.ToArray()).ExecuteReader();
            while (reader.Read())
            {
                names[reader.GetInt64(0)] = reader.IsDBNull(1) ? null : reader.GetString(1);
            }
            return names;
        }
        var command = Command("SELECT display_name FROM players WHERE id = @p0", 0L);
        foreach (var id in playerIds)
        {
            command.Parameters[0].Value = id;
            names[id] = command.ExecuteScalar() as string;
        }
        return names;
    }

    public List<(long PlayerId, string Name, long Version)> ReadDisplayNames()
    {
        var rows = new List<(long, string, long)>();
        using var reader = Command("SELECT id, display_name, name_version FROM players WHERE display_name IS NOT NULL").ExecuteReader();
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return rows;
    }

    public (int Count, long LatestVersion) DisplayNameSummary()
    {
        using var reader = Command("SELECT COUNT(*), COALESCE(MAX(name_version), 0) FROM players WHERE display_name IS NOT NULL").ExecuteReader();
        reader.Read();
        return ((int)reader.GetInt64(0), reader.GetInt64(1));
    }

    public List<StatisticRow> ReadStatisticRows(string name)
    {
        var rows = new List<StatisticRow>();
        using var reader = Command("SELECT player_id, value, reached_seq FROM statistics WHERE name = @p0", name).ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new StatisticRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2)));
        }
        return rows;
    }

    public long MaxStatisticSeq() => ScalarInt64("SELECT MAX(reached_seq) FROM statistics") ?? 0;

    public void SetStatistic(long playerId, string name, int value, long reachedSeq) =>
        Command(
            "INSERT INTO statistics (player_id, name, value, reached_seq) VALUES (@p0, @p1, @p2, @p3) " +
            "ON CONFLICT (name, player_id) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq",
            playerId, name, value, reachedSeq).ExecuteNonQuery();

    public long? NextStatisticSeq() => _nextStatisticSeqSql is null ? null : ScalarInt64(_nextStatisticSeqSql);
}
