namespace Shirokage.Backend.Storage.Economy;

/// <summary>Queries of the players' currencies, inventories and orders.</summary>
internal interface IEconomyReader
{
    long GetBalance(long playerId, string currency);

    IReadOnlyDictionary<string, long> GetBalances(long playerId);

    /// <summary>The player's entries, oldest first.</summary>
    IReadOnlyList<StoredInventoryEntry> ReadInventory(long playerId);

    StoredInventoryEntry? GetInventoryEntry(long playerId, long entryId);

    StoredOrder? GetOrder(long playerId, long orderId);
}
