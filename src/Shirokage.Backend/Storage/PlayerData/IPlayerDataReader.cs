namespace Shirokage.Backend.Storage.PlayerData;

/// <summary>Queries of the players' own key-value data.</summary>
internal interface IPlayerDataReader
{
    IReadOnlyDictionary<string, string> ReadPlayerData(long playerId, IReadOnlyCollection<string> keys);

    int CountPlayerDataKeys(long playerId);
}
