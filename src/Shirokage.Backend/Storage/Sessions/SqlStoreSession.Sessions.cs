using Shirokage.Backend.Storage.Sessions;

namespace Shirokage.Backend.Storage;

/// <summary>The statements of login sessions.</summary>
internal sealed partial class SqlStoreSession : ISessionWriter
{
    public StoredSession? GetSession(long sessionId)
    {
        using var reader = Command("SELECT player_id, secret_hash, expires_at FROM sessions WHERE id = @p0", sessionId).ExecuteReader();
        return reader.Read()
            ? new StoredSession(sessionId, reader.GetInt64(0), (byte[])reader.GetValue(1), reader.GetInt64(2))
            : null;
    }

    public StoredDeviceLogin? FindDeviceLogin(string deviceId)
    {
        using var reader = Command(
            // The device's link and, through the sessions' index by player and device, the newest session it opened for that player.
            "SELECT d.player_id, s.id, s.secret_hash, s.expires_at, s.nonce FROM device_links d "
            + "LEFT JOIN sessions s ON s.id = (SELECT id FROM sessions WHERE player_id = d.player_id AND device_id = d.device_id ORDER BY id DESC LIMIT 1) "
            + "WHERE d.device_id = @p0",
            deviceId).ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        var playerId = reader.GetInt64(0);
        var session = reader.IsDBNull(1)
            ? null
            : new StoredSession(reader.GetInt64(1), playerId, (byte[])reader.GetValue(2), reader.GetInt64(3), reader.IsDBNull(4) ? null : (byte[])reader.GetValue(4));
        return new StoredDeviceLogin(playerId, session);
    }

    public long CreateSession(long playerId, string? deviceId, byte[] nonce, byte[] secretHash, long expiresAt) =>
        ScalarInt64(
            "INSERT INTO sessions (player_id, device_id, nonce, secret_hash, expires_at) VALUES (@p0, @p1, @p2, @p3, @p4) RETURNING id",
            playerId, deviceId, nonce, secretHash, expiresAt)!.Value;

    public int DeleteExpiredSessions(long now, int limit) =>
        Command("DELETE FROM sessions WHERE id IN (SELECT id FROM sessions WHERE expires_at <= @p0 ORDER BY id LIMIT @p1)", now, limit).ExecuteNonQuery();

    public bool ExtendSession(long sessionId, long expiresAt) =>
        Command("UPDATE sessions SET expires_at = @p1 WHERE id = @p0 AND expires_at < @p1", sessionId, expiresAt).ExecuteNonQuery() > 0;

    public int RevokeSessionsBeyond(long playerId, int keep) =>
        Command(
            // The newest session past the ones kept, found through the player's index; it and every older one go.
            "DELETE FROM sessions WHERE player_id = @p0 AND id <= (SELECT id FROM sessions WHERE player_id = @p0 ORDER BY id DESC LIMIT 1 OFFSET @p1)",
            playerId, keep).ExecuteNonQuery();
}
