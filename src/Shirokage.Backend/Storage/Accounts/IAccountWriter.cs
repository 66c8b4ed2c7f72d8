namespace Shirokage.Backend.Storage.Accounts;

/// <summary>Changes of players' accounts, inside a write unit.</summary>
internal interface IAccountWriter : IAccountReader, IWriteUnit
{
    long CreatePlayer(long createdAt);

    /// <summary>Links the device to the player, moving it from any other player.</summary>
    void LinkDevice(string deviceId, long playerId, string? model, string? operatingSystem, long linkedAt);

    void LinkGoogle(string googleId, long playerId, long linkedAt);

    void UnlinkGoogleOfPlayer(long playerId);

    void UnlinkGoogleId(string googleId);

    void SetCredentials(long playerId, string username, string usernameKey, string email, string emailKey, string passwordHash);

    /// <summary>Sets the name and answers the version of this change: later changes of the player have higher ones (0 where the store has no sequence).</summary>
    long SetDisplayName(long playerId, string displayName);

    void InsertGoogleAuthCode(byte[] codeHash, string googleId, long expiresAt);

    /// <summary>Uses up an auth code: answers its Google id when it existed and had not expired; it is gone either way.</summary>
    string? TryUseGoogleAuthCode(byte[] codeHash, long now);

    int DeleteExpiredGoogleAuthCodes(long now, int limit);

    /// <summary>Keeps the counts of <paramref name="failures"/> for the name: its address's, and (under <see cref="PasswordFailureRows.AllAddresses"/>) all addresses'.</summary>
    void SetPasswordFailures(string subject, string address, PasswordFailures failures, long now);

    /// <summary>Forgets the wrong passwords of the name from the address, and its count over all addresses.</summary>
    void ClearPasswordFailures(string subject, string address);

    /// <summary>Removes counts of wrong passwords whose last one came before <paramref name="before"/> and that no longer lock anything.</summary>
    int DeleteStalePasswordFailures(long before, int limit);
}
