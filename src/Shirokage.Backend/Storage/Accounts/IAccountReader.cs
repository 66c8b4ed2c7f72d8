namespace Shirokage.Backend.Storage.Accounts;

/// <summary>Queries of players' accounts: the players, their devices, Google links and logins. Times are Unix milliseconds; ids are the store's row ids.</summary>
internal interface IAccountReader
{
    StoredPlayer? GetPlayer(long playerId);

    long? FindPlayerIdByDevice(string deviceId);

    long? FindPlayerIdByGoogleId(string googleId);

    StoredPlayer? FindPlayerByUsernameKey(string usernameKey);

    StoredPlayer? FindPlayerByEmailKey(string emailKey);

    string? GetGoogleId(long playerId);

    int CountDevices(long playerId);

    /// <summary>The wrong passwords counted for the login name <paramref name="subject"/>, from <paramref name="address"/> and from all.</summary>
    PasswordFailures GetPasswordFailures(string subject, string address);
}
