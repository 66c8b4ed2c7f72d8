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

    public long CreateSession(long playerId, byte[] secretHash, long expiresAt) =>
        ScalarInt64("INSERT INTO sessions (player_id, secret_hash, expires_at) VALUES (@p0, @p1, @p2) RETURNING id", playerId, secretHash, expiresAt)!.Value;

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
