using Shirokage.Backend.Storage.Admin;

namespace Shirokage.Backend.Storage;

/// <summary>Queries of the store. Times are Unix milliseconds; ids are the store's row ids.</summary>
internal interface IStoreReader : IAdminReader
{
    StoredPlayer? GetPlayer(long playerId);

    long? FindPlayerIdByDevice(string deviceId);

    long? FindPlayerIdByGoogleId(string googleId);

    StoredPlayer? FindPlayerByUsernameKey(string usernameKey);

    StoredPlayer? FindPlayerByEmailKey(string emailKey);

    string? GetGoogleId(long playerId);

    int CountDevices(long playerId);

    StoredSession? GetSession(long sessionId);

    IReadOnlyDictionary<string, string> ReadPlayerData(long playerId, IReadOnlyCollection<string> keys);

    int CountPlayerDataKeys(long playerId);

    long GetBalance(long playerId, string currency);

    IReadOnlyDictionary<string, long> GetBalances(long playerId);

    /// <summary>The player's entries, oldest first.</summary>
    IReadOnlyList<StoredInventoryEntry> ReadInventory(long playerId);

    StoredInventoryEntry? GetInventoryEntry(long playerId, long entryId);

    StoredOrder? GetOrder(long playerId, long orderId);

    IReadOnlyList<StoredStatistic> ReadStatistics(long playerId, IReadOnlyCollection<string> names);

    StoredStatistic? GetStatistic(long playerId, string name);

    IReadOnlyDictionary<long, string?> GetDisplayNames(IReadOnlyCollection<long> playerIds);

    /// <summary>Every player that has a display name, with it and the version of its last change, in no particular order.</summary>
    List<(long PlayerId, string Name, long Version)> ReadDisplayNames();

    /// <summary>How many players have a display name, and the highest version of a change among them.</summary>
    (int Count, long LatestVersion) DisplayNameSummary();

    /// <summary>Every row of one statistic, in no particular order.</summary>
    List<StatisticRow> ReadStatisticRows(string name);

    long MaxStatisticSeq();

    StoredRun? GetRun(long playerId, long runId);

    /// <summary>The record of the player's best run on the board, if one is kept.</summary>
    StoredBestRun? GetBestRun(long playerId, string statistic);

    /// <summary>The player's most recently started run, if any.</summary>
    long? LatestRunId(long playerId);

    /// <summary>The wrong passwords counted for the login name <paramref name="subject"/>, from <paramref name="address"/> and from all.</summary>
    PasswordFailures GetPasswordFailures(string subject, string address);
}
