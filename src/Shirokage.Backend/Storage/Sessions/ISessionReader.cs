namespace Shirokage.Backend.Storage.Sessions;

/// <summary>Queries of login sessions.</summary>
internal interface ISessionReader
{
    StoredSession? GetSession(long sessionId);

    /// <summary>The device's account and the newest session the device opened on that account, in one statement; null for a device no account links.</summary>
    StoredDeviceLogin? FindDeviceLogin(string deviceId);
}
