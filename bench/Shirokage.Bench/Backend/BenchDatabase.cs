using Microsoft.Data.Sqlite;

namespace Shirokage.Bench.Backend;

/// <summary>
/// Fills a service database with players straight through SQLite, far faster than logging each in:
/// a device link, the starting balance and both statistics per player, with many equal scores.
/// The schema is the service's own: the service creates it on a first start before this runs.
/// </summary>
internal static class BenchDatabase
{
    public static string DeviceOf(int player) => "bench-device-" + player.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void AddPlayers(string databasePath, int players, int seed)
    {
        var random = new Random(seed);
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = OFF");
        Execute(connection, "BEGIN");
        using var player = Prepare(connection, "INSERT INTO players (id, created_at, display_name) VALUES (@p0, 0, @p1)", 2);
        using var device = Prepare(connection, "INSERT INTO device_links (device_id, player_id, linked_at) VALUES (@p0, @p1, 0)", 2);
        using var balance = Prepare(connection, "INSERT INTO balances (player_id, currency, amount) VALUES (@p0, 'SL', 500)", 1);
        using var statistic = Prepare(connection, "INSERT INTO statistics (name, player_id, value, reached_seq) VALUES (@p0, @p1, @p2, @p3)", 4);
        for (var id = 1; id <= players; id++)
        {
            Run(player, id, id % 3 == 0 ? null : "Ronin " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Run(device, DeviceOf(id), id);
            Run(balance, id);
            Run(statistic, "CleanScore", id, random.Next(0, 3000), (2L * id) - 1);
            Run(statistic, "Score", id, random.Next(0, 5000), 2L * id);
        }
        Execute(connection, "COMMIT");
        Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, int parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < parameters; i++)
        {
            command.Parameters.Add(new SqliteParameter("@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null));
        }
        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, params object?[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
