using System.Data.Common;
using Shirokage.Backend.Storage.Accounts;
using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Storage.Runs;
using Shirokage.Backend.Storage.Sessions;
using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Storage;

/// <summary>
/// The reader and writer over one connection, for either database. Each statement is prepared once
/// per session and reused; parameters are positional (@p0, @p1, ...). The SQL is kept to what SQLite
/// and PostgreSQL both accept (ON CONFLICT, RETURNING, CASE); the two schemas give every column the
/// width it is read with (32-bit counts and values, 64-bit ids, times and amounts).
/// </summary>
internal sealed partial class SqlStoreSession : IStoreWriter, IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly Action<DbParameter>? _resetParameter;
    private readonly string? _nextStatisticSeqSql;
    private readonly bool _arrayParameters;
    private List<Action>? _afterCommit;
    private bool _singleStatement;
    private int _statementsRun;

    /// <param name="resetParameter">Clears the type a provider inferred for a reused parameter from its earlier value.</param>
    /// <param name="nextStatisticSeqSql">The query of the database's statistic sequence, when it has one.</param>
    /// <param name="arrayParameters">Whether the database takes an array as one parameter (= ANY), so that a lookup of many ids is one round trip.</param>
    public SqlStoreSession(DbConnection connection, Action<DbParameter>? resetParameter = null, string? nextStatisticSeqSql = null, bool arrayParameters = false)
    {
        Connection = connection;
        _resetParameter = resetParameter;
        _nextStatisticSeqSql = nextStatisticSeqSql;
        _arrayParameters = arrayParameters;
    }

    public DbConnection Connection { get; }

    /// <summary>
    /// Set while a read runs outside a transaction: such a read is consistent only as one statement,
    /// so a second one is refused instead of seeing another moment of the database.
    /// </summary>
    public bool SingleStatement
    {
        get => _singleStatement;
        set
        {
            _singleStatement = value;
            _statementsRun = 0;
        }
    }

    /// <summary>Hands over the actions registered since the last call, for the caller to run after its commit.</summary>
    public List<Action>? TakeAfterCommit()
    {
        var actions = _afterCommit;
        _afterCommit = null;
        return actions;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        Connection.Dispose();
    }

    public void Execute(string sql) => Command(sql).ExecuteNonQuery();

    public void AfterCommit(Action action) => (_afterCommit ??= []).Add(action);

    // ---- Reads ----

    public StoredPlayer? GetPlayer(long playerId) =>
        ReadPlayer("SELECT id, created_at, display_name, username, email, password_hash FROM players WHERE id = @p0", playerId);

    public StoredPlayer? FindPlayerByUsernameKey(string usernameKey) =>
        ReadPlayer("SELECT id, created_at, display_name, username, email, password_hash FROM players WHERE username_key = @p0", usernameKey);

    public StoredPlayer? FindPlayerByEmailKey(string emailKey) =>
        ReadPlayer("SELECT id, created_at, display_name, username, email, password_hash FROM players WHERE email_key = @p0", emailKey);

    public long? FindPlayerIdByDevice(string deviceId) =>
        ScalarInt64("SELECT player_id FROM device_links WHERE device_id = @p0", deviceId);

    public long? FindPlayerIdByGoogleId(string googleId) =>
        ScalarInt64("SELECT player_id FROM google_links WHERE google_id = @p0", googleId);

    public string? GetGoogleId(long playerId) =>
        Command("SELECT google_id FROM google_links WHERE player_id = @p0", playerId).ExecuteScalar() as string;

    public int CountDevices(long playerId) =>
        (int)(ScalarInt64("SELECT COUNT(*) FROM device_links WHERE player_id = @p0", playerId) ?? 0);

    public StoredSession? GetSession(long sessionId)
    {
        using var reader = Command("SELECT player_id, secret_hash, expires_at FROM sessions WHERE id = @p0", sessionId).ExecuteReader();
        return reader.Read()
            ? new StoredSession(sessionId, reader.GetInt64(0), (byte[])reader.GetValue(1), reader.GetInt64(2))
            : null;
    }

    public IReadOnlyDictionary<string, string> ReadPlayerData(long playerId, IReadOnlyCollection<string> keys)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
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

    public long GetBalance(long playerId, string currency) =>
        ScalarInt64("SELECT amount FROM balances WHERE player_id = @p0 AND currency = @p1", playerId, currency) ?? 0;

    public IReadOnlyDictionary<string, long> GetBalances(long playerId)
    {
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        using var reader = Command("SELECT currency, amount FROM balances WHERE player_id = @p0", playerId).ExecuteReader();
        while (reader.Read())
        {
            balances[reader.GetString(0)] = reader.GetInt64(1);
        }
        return balances;
    }

    public IReadOnlyList<StoredInventoryEntry> ReadInventory(long playerId)
    {
        var entries = new List<StoredInventoryEntry>();
        using var reader = Command("SELECT id, item_id, remaining_uses FROM inventory WHERE player_id = @p0 ORDER BY id", playerId).ExecuteReader();
        while (reader.Read())
        {
            entries.Add(ReadEntry(reader));
        }
        return entries;
    }

    public StoredInventoryEntry? GetInventoryEntry(long playerId, long entryId)
    {
        using var reader = Command("SELECT id, item_id, remaining_uses FROM inventory WHERE id = @p0 AND player_id = @p1", entryId, playerId).ExecuteReader();
        return reader.Read() ? ReadEntry(reader) : null;
    }

    public StoredOrder? GetOrder(long playerId, long orderId)
    {
        OrderState state;
        string currency;
        long total;
        using (var reader = Command("SELECT state, currency, total FROM orders WHERE id = @p0 AND player_id = @p1", orderId, playerId).ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }
            state = (OrderState)reader.GetInt32(0);
            currency = reader.GetString(1);
            total = reader.GetInt64(2);
        }
        var lines = new List<StoredOrderLine>();
        using (var reader = Command("SELECT item_id, quantity, unit_price FROM order_lines WHERE order_id = @p0 ORDER BY line_no", orderId).ExecuteReader())
        {
            while (reader.Read())
            {
                lines.Add(new StoredOrderLine(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
            }
        }
        return new StoredOrder(orderId, playerId, state, currency, total, lines);
    }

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

    public PasswordFailures GetPasswordFailures(string subject, string address)
    {
        using var reader = Command(
            "SELECT address, failures, locked_until FROM password_failures WHERE subject = @p0 AND address IN (@p1, @p2)",
            subject, address, PasswordFailureRows.AllAddresses).ExecuteReader();
        var failures = default(PasswordFailures);
        while (reader.Read())
        {
            failures = reader.GetString(0) == PasswordFailureRows.AllAddresses
                ? failures with { AllFailures = reader.GetInt32(1) }
                : failures with { AddressFailures = reader.GetInt32(1), AddressLockedUntil = reader.GetInt64(2) };
        }
        return failures;
    }

    // ---- Writes ----

    public long CreatePlayer(long createdAt) =>
        ScalarInt64("INSERT INTO players (created_at) VALUES (@p0) RETURNING id", createdAt)!.Value;

    public void LinkDevice(string deviceId, long playerId, string? model, string? operatingSystem, long linkedAt) =>
        Command(
            "INSERT INTO device_links (device_id, player_id, model, os, linked_at) VALUES (@p0, @p1, @p2, @p3, @p4) " +
            "ON CONFLICT (device_id) DO UPDATE SET player_id = excluded.player_id, model = excluded.model, os = excluded.os, linked_at = excluded.linked_at",
            deviceId, playerId, model, operatingSystem, linkedAt).ExecuteNonQuery();

    public void LinkGoogle(string googleId, long playerId, long linkedAt) =>
        Command("INSERT INTO google_links (google_id, player_id, linked_at) VALUES (@p0, @p1, @p2)", googleId, playerId, linkedAt).ExecuteNonQuery();

    public void UnlinkGoogleOfPlayer(long playerId) =>
        Command("DELETE FROM google_links WHERE player_id = @p0", playerId).ExecuteNonQuery();

    public void UnlinkGoogleId(string googleId) =>
        Command("DELETE FROM google_links WHERE google_id = @p0", googleId).ExecuteNonQuery();

    public void SetCredentials(long playerId, string username, string usernameKey, string email, string emailKey, string passwordHash) =>
        Command(
            "UPDATE players SET username = @p1, username_key = @p2, email = @p3, email_key = @p4, password_hash = @p5 WHERE id = @p0",
            playerId, username, usernameKey, email, emailKey, passwordHash).ExecuteNonQuery();

    public long SetDisplayName(long playerId, string displayName)
    {
        var version = NextStatisticSeq() ?? 0;
        Command("UPDATE players SET display_name = @p1, name_version = @p2 WHERE id = @p0", playerId, displayName, version).ExecuteNonQuery();
        return version;
    }

    public long CreateSession(long playerId, byte[] secretHash, long expiresAt) =>
        ScalarInt64("INSERT INTO sessions (player_id, secret_hash, expires_at) VALUES (@p0, @p1, @p2) RETURNING id", playerId, secretHash, expiresAt)!.Value;

    public int DeleteExpiredSessions(long now, int limit) =>
        Command("DELETE FROM sessions WHERE id IN (SELECT id FROM sessions WHERE expires_at <= @p0 ORDER BY id LIMIT @p1)", now, limit).ExecuteNonQuery();

    public bool ExtendSession(long sessionId, long expiresAt) =>
        Command("UPDATE sessions SET expires_at = @p1 WHERE id = @p0 AND expires_at < @p1", sessionId, expiresAt).ExecuteNonQuery() > 0;

    public void WritePlayerData(long playerId, IReadOnlyDictionary<string, string> data, long updatedAt)
    {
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

    public void Credit(long playerId, string currency, long amount, long maximum) =>
        Command(
            "INSERT INTO balances (player_id, currency, amount) VALUES (@p0, @p1, CASE WHEN @p2 > @p3 THEN @p3 ELSE @p2 END) " +
            "ON CONFLICT (player_id, currency) DO UPDATE SET amount = CASE WHEN balances.amount + @p2 > @p3 THEN @p3 ELSE balances.amount + @p2 END",
            playerId, currency, amount, maximum).ExecuteNonQuery();

    public bool TryDebit(long playerId, string currency, long amount) =>
        amount == 0
        || Command(
            "UPDATE balances SET amount = amount - @p2 WHERE player_id = @p0 AND currency = @p1 AND amount >= @p2",
            playerId, currency, amount).ExecuteNonQuery() == 1;

    public StoredInventoryEntry AddUses(long playerId, string itemId, int uses, long grantedAt)
    {
        using var reader = Command(
            "INSERT INTO inventory (player_id, item_id, remaining_uses, granted_at) VALUES (@p0, @p1, @p2, @p3) " +
            "ON CONFLICT (player_id, item_id) DO UPDATE SET remaining_uses = inventory.remaining_uses + excluded.remaining_uses " +
            "RETURNING id, item_id, remaining_uses",
            playerId, itemId, uses, grantedAt).ExecuteReader();
        reader.Read();
        return ReadEntry(reader);
    }

    public StoredInventoryEntry AddDurable(long playerId, string itemId, long grantedAt)
    {
        Command(
            "INSERT INTO inventory (player_id, item_id, remaining_uses, granted_at) VALUES (@p0, @p1, NULL, @p2) ON CONFLICT (player_id, item_id) DO NOTHING",
            playerId, itemId, grantedAt).ExecuteNonQuery();
        using var reader = Command("SELECT id, item_id, remaining_uses FROM inventory WHERE player_id = @p0 AND item_id = @p1", playerId, itemId).ExecuteReader();
        reader.Read();
        return ReadEntry(reader);
    }

    public int? TryConsume(long playerId, long entryId, int count)
    {
        var remaining = ScalarInt64(
            "UPDATE inventory SET remaining_uses = remaining_uses - @p2 WHERE id = @p0 AND player_id = @p1 AND remaining_uses >= @p2 RETURNING remaining_uses",
            entryId, playerId, count);
        if (remaining is null)
        {
            return null;
        }
        if (remaining == 0)
        {
            Command("DELETE FROM inventory WHERE id = @p0", entryId).ExecuteNonQuery();
        }
        return (int)remaining.Value;
    }

    public long CreateOrder(long playerId, string currency, long total, IReadOnlyList<StoredOrderLine> lines, long createdAt)
    {
        var orderId = ScalarInt64(
            "INSERT INTO orders (player_id, state, currency, total, created_at) VALUES (@p0, @p1, @p2, @p3, @p4) RETURNING id",
            playerId, (int)OrderState.Open, currency, total, createdAt)!.Value;
        var command = Command(
            "INSERT INTO order_lines (order_id, line_no, item_id, quantity, unit_price) VALUES (@p0, @p1, @p2, @p3, @p4)",
            orderId, null, null, null, null);
        for (var i = 0; i < lines.Count; i++)
        {
            command.Parameters[1].Value = i;
            command.Parameters[2].Value = lines[i].ItemId;
            command.Parameters[3].Value = lines[i].Quantity;
            command.Parameters[4].Value = lines[i].UnitPrice;
            command.ExecuteNonQuery();
        }
        return orderId;
    }

    public bool TryChangeOrderState(long playerId, long orderId, OrderState from, OrderState to) =>
        Command("UPDATE orders SET state = @p3 WHERE id = @p0 AND player_id = @p1 AND state = @p2", orderId, playerId, (int)from, (int)to).ExecuteNonQuery() == 1;

    public bool TryRedeemReceipt(StoredReceipt receipt) =>
        Command(
            "INSERT INTO store_receipts (order_id, player_id, product_id, currency_code, price_hundredths, purchase_time, redeemed_at) " +
            "VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6) ON CONFLICT (order_id) DO NOTHING",
            receipt.OrderId, receipt.PlayerId, receipt.ProductId, receipt.CurrencyCode, receipt.PriceHundredths, receipt.PurchaseTime, receipt.RedeemedAt)
        .ExecuteNonQuery() == 1;

    public void SetStatistic(long playerId, string name, int value, long reachedSeq) =>
        Command(
            "INSERT INTO statistics (player_id, name, value, reached_seq) VALUES (@p0, @p1, @p2, @p3) " +
            "ON CONFLICT (name, player_id) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq",
            playerId, name, value, reachedSeq).ExecuteNonQuery();

    public long? NextStatisticSeq() => _nextStatisticSeqSql is null ? null : ScalarInt64(_nextStatisticSeqSql);

    public void InsertEvent(long playerId, string name, string? body, long createdAt) =>
        Command("INSERT INTO events (player_id, name, body, created_at) VALUES (@p0, @p1, @p2, @p3)", playerId, name, body, createdAt).ExecuteNonQuery();

    public void InsertGoogleAuthCode(byte[] codeHash, string googleId, long expiresAt) =>
        Command("INSERT INTO google_auth_codes (code_hash, google_id, expires_at) VALUES (@p0, @p1, @p2)", codeHash, googleId, expiresAt).ExecuteNonQuery();

    public string? TryUseGoogleAuthCode(byte[] codeHash, long now)
    {
        using var reader = Command("DELETE FROM google_auth_codes WHERE code_hash = @p0 RETURNING google_id, expires_at", codeHash).ExecuteReader();
        return reader.Read() && reader.GetInt64(1) > now ? reader.GetString(0) : null;
    }

    public int DeleteExpiredGoogleAuthCodes(long now, int limit) =>
        Command("DELETE FROM google_auth_codes WHERE code_hash IN (SELECT code_hash FROM google_auth_codes WHERE expires_at <= @p0 LIMIT @p1)", now, limit).ExecuteNonQuery();

    public int RevokeSessionsBeyond(long playerId, int keep) =>
        Command(
            // The newest session past the ones kept, found through the player's index; it and every older one go.
            "DELETE FROM sessions WHERE player_id = @p0 AND id <= (SELECT id FROM sessions WHERE player_id = @p0 ORDER BY id DESC LIMIT 1 OFFSET @p1)",
            playerId, keep).ExecuteNonQuery();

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

    public void SetPasswordFailures(string subject, string address, PasswordFailures failures, long now)
    {
        const string upsert =
            "INSERT INTO password_failures (subject, address, failures, locked_until, last_failure_at) VALUES (@p0, @p1, @p2, @p3, @p4) " +
            "ON CONFLICT (subject, address) DO UPDATE SET failures = excluded.failures, locked_until = excluded.locked_until, last_failure_at = excluded.last_failure_at";
        Command(upsert, subject, address, failures.AddressFailures, failures.AddressLockedUntil, now).ExecuteNonQuery();
        Command(upsert, subject, PasswordFailureRows.AllAddresses, failures.AllFailures, 0L, now).ExecuteNonQuery();
    }

    public void ClearPasswordFailures(string subject, string address) =>
        Command("DELETE FROM password_failures WHERE subject = @p0 AND address IN (@p1, @p2)", subject, address, PasswordFailureRows.AllAddresses).ExecuteNonQuery();

    public int DeleteStalePasswordFailures(long before, int limit) =>
        Command(
            "DELETE FROM password_failures WHERE (subject, address) IN " +
            "(SELECT subject, address FROM password_failures WHERE last_failure_at < @p0 AND locked_until < @p0 ORDER BY last_failure_at LIMIT @p1)",
            before, limit).ExecuteNonQuery();

    public void Probe(long now) =>
        Command(
            "INSERT INTO store_probe (id, probed_at) VALUES (1, @p0) ON CONFLICT (id) DO UPDATE SET probed_at = excluded.probed_at", now).ExecuteNonQuery();

    // ---- Helpers ----

    private StoredPlayer? ReadPlayer(string sql, object key)
    {
        using var reader = Command(sql, key).ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new StoredPlayer(
            reader.GetInt64(0),
            reader.GetInt64(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    private static StoredInventoryEntry ReadEntry(DbDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt32(2));

    private long? ScalarInt64(string sql, params object?[] values) =>
        Command(sql, values).ExecuteScalar() switch
        {
            long value => value,
            int value => value,
            _ => null,
        };

    private DbCommand Command(string sql, params object?[] values)
    {
        if (_singleStatement && ++_statementsRun > 1)
        {
            throw new InvalidOperationException("A read of one statement ran a second one; it needs a snapshot (Read, not ReadOne).");
        }
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < values.Length; i++)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                command.Parameters.Add(parameter);
            }
            _commands.Add(sql, command);
        }
        for (var i = 0; i < values.Length; i++)
        {
            var parameter = command.Parameters[i];
            parameter.Value = values[i] ?? DBNull.Value;
            // A reused parameter must not keep the type inferred from an earlier value.
            _resetParameter?.Invoke(parameter);
            parameter.ResetDbType();
        }
        return command;
    }
}
