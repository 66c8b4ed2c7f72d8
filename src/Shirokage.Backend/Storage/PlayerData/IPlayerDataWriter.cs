namespace Shirokage.Backend.Storage.PlayerData;

/// <summary>Changes of the players' data and the analytics events they send, inside a write unit.</summary>
internal interface IPlayerDataWriter : IPlayerDataReader, IWriteUnit
{
    void WritePlayerData(long playerId, IReadOnlyDictionary<string, string> data, long updatedAt);

    void InsertEvent(long playerId, string name, string? body, long createdAt);
}
