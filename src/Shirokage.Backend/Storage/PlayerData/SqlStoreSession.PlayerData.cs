using Shirokage.Backend.Storage.PlayerData;

namespace Shirokage.Backend.Storage;

/// <summary>The statements of the players' data and analytics events.</summary>
internal sealed partial class SqlStoreSession : IPlayerDataWriter
{
    public IReadOnlyDictionary<string, string> ReadPlayerData(long playerId, IReadOnlyCollection<string> keys)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        // A command is made only to be run: what goes out with a unit's first statement must not stay behind unsent.
        if (keys.Count == 0)
        {
            return data;
        }
        var command = Command("SELECT value FROM player_data WHERE player_id = @p0 AND data_key = @p1", playerId, null);
        foreach (var key in keys)
        {
            if (data.ContainsKey(key))
            {
                continue;
            }
            command.Parameters[1].Value = key;
            if (command.ExecuteScalar() is string value)
            {
                data[key] = value;
            }
        }
        return data;
    }

    public int CountPlayerDataKeys(long playerId) =>
        (int)(ScalarInt64("SELECT COUNT(*) FROM player_data WHERE player_id = @p0", playerId) ?? 0);

    public void WritePlayerData(long playerId, IReadOnlyDictionary<string, string> data, long updatedAt)
    {
        if (data.Count == 0)
        {
            return;
        }
        var command = Command(
            "INSERT INTO player_data (player_id, data_key, value, updated_at) VALUES (@p0, @p1, @p2, @p3) " +
            "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            playerId, null, null, updatedAt);
        foreach (var (key, value) in data)
        {
            command.Parameters[1].Value = key;
            command.Parameters[2].Value = value;
            command.ExecuteNonQuery();
        }
    }

    public void InsertEvent(long playerId, string name, string? body, long createdAt) =>
        Command("INSERT INTO events (player_id, name, body, created_at) VALUES (@p0, @p1, @p2, @p3)", playerId, name, body, createdAt).ExecuteNonQuery();
}
