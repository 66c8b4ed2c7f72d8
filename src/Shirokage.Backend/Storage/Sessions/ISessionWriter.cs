namespace Shirokage.Backend.Storage.Sessions;

/// <summary>Changes of login sessions, inside a write unit.</summary>
internal interface ISessionWriter : ISessionReader, IWriteUnit
{
    long CreateSession(long playerId, byte[] secretHash, long expiresAt);

    int DeleteExpiredSessions(long now, int limit);

    /// <summary>Moves a session's expiry later (never earlier) and answers whether it did; a session removed meanwhile stays removed.</summary>
    bool ExtendSession(long sessionId, long expiresAt);

    /// <summary>Revokes the player's oldest sessions so that at most <paramref name="keep"/> remain; answers how many went.</summary>
    int RevokeSessionsBeyond(long playerId, int keep);
}
