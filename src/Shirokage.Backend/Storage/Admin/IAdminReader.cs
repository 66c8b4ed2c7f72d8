using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Storage.Runs;

namespace Shirokage.Backend.Storage.Admin;

/// <summary>The reads of the operators' console: a player's whole record and the audit.</summary>
internal interface IAdminReader
{
    /// <summary>
    /// The player whose id is <paramref name="id"/>, then players whose display name begins with
    /// <paramref name="prefix"/> (ignoring the case of ASCII letters) or who have a device whose id
    /// begins with it; at most <paramref name="limit"/> of each kind, lowest ids first.
    /// </summary>
    IReadOnlyList<PlayerMatch> SearchPlayers(long? id, string prefix, int limit);

    IReadOnlyList<StoredDeviceLink> ReadDeviceLinks(long playerId);

    /// <summary>The player's sessions that have not expired at <paramref name="now"/>, newest first.</summary>
    IReadOnlyList<StoredSessionInfo> ReadOpenSessions(long playerId, long now);

    /// <summary>Sessions of every player that have not expired at <paramref name="now"/>.</summary>
    long CountOpenSessions(long now);

    /// <summary>The player's latest runs, newest first.</summary>
    IReadOnlyList<StoredRun> ReadRecentRuns(long playerId, int limit);

    /// <summary>The player's latest orders in the title's currencies, newest first, with their lines.</summary>
    IReadOnlyList<StoredOrderSummary> ReadRecentOrders(long playerId, int limit);

    /// <summary>The player's latest redeemed store receipts, newest first.</summary>
    IReadOnlyList<StoredReceipt> ReadReceipts(long playerId, int limit);

    /// <summary>The latest audit lines, newest first; of one player when <paramref name="playerId"/> is set.</summary>
    IReadOnlyList<AuditEntry> ReadAudit(long? playerId, int limit);
}
