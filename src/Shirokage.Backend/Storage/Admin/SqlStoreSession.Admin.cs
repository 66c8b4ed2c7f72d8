using System.Data.Common;
using System.Text;
using Shirokage.Backend.Storage.Admin;
using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Storage.Runs;

namespace Shirokage.Backend.Storage;

/// <summary>The operators' reads and writes, in the same portable SQL as the rest of the session.</summary>
internal sealed partial class SqlStoreSession
{
    public IReadOnlyList<PlayerMatch> SearchPlayers(long? id, string prefix, int limit)
    {
        var found = new List<PlayerMatch>();
        var seen = new HashSet<long>();
        void Add(PlayerMatch match)
        {
            if (seen.Add(match.Id))
            {
                found.Add(match);
            }
        }
        if (id is { } wanted && GetPlayer(wanted) is { } player)
        {
            Add(new PlayerMatch(player.Id, player.DisplayName, player.CreatedAt, null));
        }
        if (prefix.Length == 0)
        {
            return found;
        }
        var pattern = LikePrefix(prefix);
        using (var reader = Command(
            "SELECT id, display_name, created_at FROM players WHERE lower(display_name) LIKE @p0 ESCAPE '\\' ORDER BY id LIMIT @p1",
            LikePrefix(prefix.ToLowerInvariant()), limit).ExecuteReader())
        {
            while (reader.Read())
            {
                Add(new PlayerMatch(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), null));
            }
        }
        using (var reader = Command(
            "SELECT d.player_id, p.display_name, p.created_at, d.device_id FROM device_links d JOIN players p ON p.id = d.player_id " +
            "WHERE d.device_id LIKE @p0 ESCAPE '\\' ORDER BY d.player_id LIMIT @p1",
            pattern, limit).ExecuteReader())
        {
            while (reader.Read())
            {
                Add(new PlayerMatch(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
            }
        }
        return found;
    }

    public IReadOnlyList<StoredDeviceLink> ReadDeviceLinks(long playerId)
    {
        var links = new List<StoredDeviceLink>();
        using var reader = Command("SELECT device_id, model, os, linked_at FROM device_links WHERE player_id = @p0 ORDER BY linked_at", playerId).ExecuteReader();
        while (reader.Read())
        {
            links.Add(new StoredDeviceLink(reader.GetString(0), NullableString(reader, 1), NullableString(reader, 2), reader.GetInt64(3)));
        }
        return links;
    }

    public IReadOnlyList<StoredSessionInfo> ReadOpenSessions(long playerId, long now)
    {
        var sessions = new List<StoredSessionInfo>();
        using var reader = Command("SELECT id, expires_at FROM sessions WHERE player_id = @p0 AND expires_at > @p1 ORDER BY id DESC", playerId, now).ExecuteReader();
        while (reader.Read())
        {
            sessions.Add(new StoredSessionInfo(reader.GetInt64(0), reader.GetInt64(1)));
        }
        return sessions;
    }

    public long CountOpenSessions(long now) => ScalarInt64("SELECT COUNT(*) FROM sessions WHERE expires_at > @p0", now) ?? 0;

    public IReadOnlyList<StoredRun> ReadRecentRuns(long playerId, int limit)
    {
        var runs = new List<StoredRun>();
        using var reader = Command(
            "SELECT id, started_at, start_level, buffs, end_game_at, drop_at FROM runs WHERE player_id = @p0 ORDER BY id DESC LIMIT @p1", playerId, limit).ExecuteReader();
        while (reader.Read())
        {
            runs.Add(new StoredRun(
                reader.GetInt64(0),
                playerId,
                reader.GetInt64(1),
                reader.GetInt32(2),
                reader.GetInt32(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4),
                reader.IsDBNull(5) ? null : reader.GetInt64(5)));
        }
        return runs;
    }

    public IReadOnlyList<StoredOrderSummary> ReadRecentOrders(long playerId, int limit)
    {
        var heads = new List<(long Id, OrderState State, string Currency, long Total, long CreatedAt)>();
        using (var reader = Command("SELECT id, state, currency, total, created_at FROM orders WHERE player_id = @p0 ORDER BY id DESC LIMIT @p1", playerId, limit).ExecuteReader())
        {
            while (reader.Read())
            {
                heads.Add((reader.GetInt64(0), (OrderState)reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4)));
            }
        }
        var orders = new List<StoredOrderSummary>(heads.Count);
        foreach (var head in heads)
        {
            var lines = new List<StoredOrderLine>();
            using var reader = Command("SELECT item_id, quantity, unit_price FROM order_lines WHERE order_id = @p0 ORDER BY line_no", head.Id).ExecuteReader();
            while (reader.Read())
            {
                lines.Add(new StoredOrderLine(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
            }
            orders.Add(new StoredOrderSummary(head.Id, head.State, head.Currency, head.Total, head.CreatedAt, lines));
        }
        return orders;
    }

    public IReadOnlyList<StoredReceipt> ReadReceipts(long playerId, int limit)
    {
        var receipts = new List<StoredReceipt>();
        using var reader = Command(
            "SELECT order_id, product_id, currency_code, price_hundredths, purchase_time, redeemed_at FROM store_receipts " +
            "WHERE player_id = @p0 ORDER BY redeemed_at DESC LIMIT @p1", playerId, limit).ExecuteReader();
        while (reader.Read())
        {
            receipts.Add(new StoredReceipt(
                reader.GetString(0), playerId, reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetInt64(5)));
        }
        return receipts;
    }

    public IReadOnlyList<AuditEntry> ReadAudit(long? playerId, int limit)
    {
        var entries = new List<AuditEntry>();
        using var reader = (playerId is { } player
            ? Command("SELECT id, at, operator, action, player_id, detail, reason FROM operator_audit WHERE player_id = @p0 ORDER BY id DESC LIMIT @p1", player, limit)
            : Command("SELECT id, at, operator, action, player_id, detail, reason FROM operator_audit ORDER BY id DESC LIMIT @p0", limit)).ExecuteReader();
        while (reader.Read())
        {
            entries.Add(new AuditEntry(
                reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetString(5), reader.GetString(6)));
        }
        return entries;
    }

    public bool RemoveInventoryEntry(long playerId, long entryId) =>
        Command("DELETE FROM inventory WHERE id = @p0 AND player_id = @p1", entryId, playerId).ExecuteNonQuery() == 1;

    public long ClearDisplayName(long playerId)
    {
        var version = NextStatisticSeq() ?? 0;
        Command("UPDATE players SET display_name = NULL, name_version = @p1 WHERE id = @p0", playerId, version).ExecuteNonQuery();
        return version;
    }

    public bool DeleteStatistic(long playerId, string name)
    {
        // The entry's best run goes with it: a later, lower entry is not that run's.
        Command("DELETE FROM best_runs WHERE player_id = @p0 AND statistic = @p1", playerId, name).ExecuteNonQuery();
        return Command("DELETE FROM statistics WHERE player_id = @p0 AND name = @p1", playerId, name).ExecuteNonQuery() == 1;
    }

    public long InsertAudit(long at, string operatorName, string action, long? playerId, string detail, string reason) =>
        ScalarInt64(
            "INSERT INTO operator_audit (at, operator, action, player_id, detail, reason) VALUES (@p0, @p1, @p2, @p3, @p4, @p5) RETURNING id",
            at, operatorName, action, playerId, detail, reason)!.Value;

    /// <summary>A LIKE pattern matching what begins with <paramref name="prefix"/>, its wildcards taken literally.</summary>
    private static string LikePrefix(string prefix)
    {
        var pattern = new StringBuilder(prefix.Length + 1);
        foreach (var c in prefix)
        {
            if (c is '%' or '_' or '\\')
            {
                pattern.Append('\\');
            }
            pattern.Append(c);
        }
        return pattern.Append('%').ToString();
    }

    private static string? NullableString(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
