namespace Shirokage.Backend.Storage.Sessions;

/// <summary>A session's row; its <paramref name="Nonce"/> is read only where a login may answer the session again.</summary>
internal sealed record StoredSession(long Id, long PlayerId, byte[] SecretHash, long ExpiresAt, byte[]? Nonce = null);

/// <summary>The account a device is linked to and the newest session that device opened on it, if any.</summary>
internal sealed record StoredDeviceLogin(long PlayerId, StoredSession? Session);
