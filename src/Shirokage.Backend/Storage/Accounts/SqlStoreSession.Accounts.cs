using Shirokage.Backend.Storage.Accounts;

namespace Shirokage.Backend.Storage;

/// <summary>The statements of players' accounts: the players, their devices, Google links and auth codes, and the counts of wrong passwords.</summary>
internal sealed partial class SqlStoreSession : IAccountWriter
{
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

    public void InsertGoogleAuthCode(byte[] codeHash, string googleId, long expiresAt) =>
        Command("INSERT INTO google_auth_codes (code_hash, google_id, expires_at) VALUES (@p0, @p1, @p2)", codeHash, googleId, expiresAt).ExecuteNonQuery();

    public string? TryUseGoogleAuthCode(byte[] codeHash, long now)
    {
        using var reader = Command("DELETE FROM google_auth_codes WHERE code_hash = @p0 RETURNING google_id, expires_at", codeHash).ExecuteReader();
        return reader.Read() && reader.GetInt64(1) > now ? reader.GetString(0) : null;
    }

    public int DeleteExpiredGoogleAuthCodes(long now, int limit) =>
        Command("DELETE FROM google_auth_codes WHERE code_hash IN (SELECT code_hash FROM google_auth_codes WHERE expires_at <= @p0 LIMIT @p1)", now, limit).ExecuteNonQuery();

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
}
