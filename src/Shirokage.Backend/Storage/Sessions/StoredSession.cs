namespace Shirokage.Backend.Storage.Sessions;

internal sealed record StoredSession(long Id, long PlayerId, byte[] SecretHash, long ExpiresAt);
