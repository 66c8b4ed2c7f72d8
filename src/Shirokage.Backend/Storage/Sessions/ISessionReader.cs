namespace Shirokage.Backend.Storage.Sessions;

/// <summary>Queries of login sessions.</summary>
internal interface ISessionReader
{
    StoredSession? GetSession(long sessionId);
}
