namespace Shirokage.Backend.Storage.Sessions;

/// <summary>Changes of login sessions, inside a write unit.</summary>
internal interface ISessionWriter : ISessionReader, IWriteUnit
{
    /// <summary>Opens a session; <paramref name="deviceId"/> names the device of a device login (null for other logins).</summary>
    long CreateSession(long playerId, string? deviceId, byte[] nonce, byte[] secretHash, long expiresAt);

    int DeleteExpiredSessions(long now, int limit);

    /// <summary>Moves a session's expiry later (never earlier) and answers whether it did; a session removed meanwhile stays removed.</summary>
    bool ExtendSession(long sessionId, long expiresAt);

    /// <summary>Revokes the player's oldest sessions so that at most <paramref name="keep"/> remain; answers how many went.</summary>
    int RevokeSessionsBeyond(long playerId, int keep);
}
