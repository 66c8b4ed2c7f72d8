using Shirokage.Backend.Storage.Admin;

namespace Shirokage.Backend.Storage;

/// <summary>
/// Changes of the store, available inside <see cref="IBackendStore.WriteAsync{T}"/> only. Conditional
/// changes answer whether they happened, so rules such as "never below zero" hold in the statement
/// itself and not only in a check before it.
/// </summary>
internal interface IStoreWriter : IStoreReader, IAdminWriter
{
    /// <summary>Runs <paramref name="action"/> once this unit is committed; never when it is undone.</summary>
    void AfterCommit(Action action);

    long CreatePlayer(long createdAt);

    /// <summary>Links the device to the player, moving it from any other player.</summary>
    void LinkDevice(string deviceId, long playerId, string? model, string? operatingSystem, long linkedAt);

    void LinkGoogle(string googleId, long playerId, long linkedAt);

    void UnlinkGoogleOfPlayer(long playerId);

    void UnlinkGoogleId(string googleId);

    void SetCredentials(long playerId, string username, string usernameKey, string email, string emailKey, string passwordHash);

    /// <summary>Sets the name and answers the version of this change: later changes of the player have higher ones (0 where the store has no sequence).</summary>
    long SetDisplayName(long playerId, string displayName);

    long CreateSession(long playerId, byte[] secretHash, long expiresAt);

    int DeleteExpiredSessions(long now, int limit);

    /// <summary>Moves a session's expiry later (never earlier) and answers whether it did; a session removed meanwhile stays removed.</summary>
    bool ExtendSession(long sessionId, long expiresAt);

    void WritePlayerData(long playerId, IReadOnlyDictionary<string, string> data, long updatedAt);

    /// <summary>Adds to a balance, never beyond <paramref name="maximum"/>.</summary>
    void Credit(long playerId, string currency, long amount, long maximum);

    /// <summary>Takes <paramref name="amount"/> from the balance when it covers it; answers whether it did.</summary>
    bool TryDebit(long playerId, string currency, long amount);

    /// <summary>Adds uses to the player's stack of a consumable item, creating the entry when missing.</summary>
    StoredInventoryEntry AddUses(long playerId, string itemId, int uses, long grantedAt);

    /// <summary>Gives the player a durable item, once: a second grant keeps the first entry.</summary>
    StoredInventoryEntry AddDurable(long playerId, string itemId, long grantedAt);

    /// <summary>
    /// Takes <paramref name="count"/> uses from the player's entry when it has that many and answers
    /// the uses left (an entry left with none is removed); answers null when the entry is not the
    /// player's or has fewer uses.
    /// </summary>
    int? TryConsume(long playerId, long entryId, int count);

    long CreateOrder(long playerId, string currency, long total, IReadOnlyList<StoredOrderLine> lines, long createdAt);

    bool TryChangeOrderState(long playerId, long orderId, OrderState from, OrderState to);

    /// <summary>Records a store order as redeemed; answers false when that order was redeemed before, by anyone.</summary>
    bool TryRedeemReceipt(StoredReceipt receipt);

    void SetStatistic(long playerId, string name, int value, long reachedSeq);

    /// <summary>
    /// The next order-of-reaching number from the database, shared by every instance on it; null when
    /// the store leaves counting to its one process.
    /// </summary>
    long? NextStatisticSeq();

    void InsertEvent(long playerId, string name, string? body, long createdAt);

    void InsertGoogleAuthCode(byte[] codeHash, string googleId, long expiresAt);

    /// <summary>Uses up an auth code: answers its Google id when it existed and had not expired; it is gone either way.</summary>
    string? TryUseGoogleAuthCode(byte[] codeHash, long now);

    int DeleteExpiredGoogleAuthCodes(long now, int limit);

    /// <summary>Revokes the player's oldest sessions so that at most <paramref name="keep"/> remain; answers how many went.</summary>
    int RevokeSessionsBeyond(long playerId, int keep);

    long CreateRun(long playerId, long startedAt, int startLevel, int buffs);

    /// <summary>Adds to what the player's next run start takes: the higher start level, and the buffs counted up.</summary>
    void AddRunCredit(long playerId, int startLevel, int buffs);

    /// <summary>Takes (and removes) what the buffs consumed since the last run start bring; null when none were.</summary>
    RunCredit? TakeRunCredit(long playerId);

    /// <summary>Marks the report on the player's run, with the souls it paid; answers false when that report was made before.</summary>
    bool TryMarkRunReported(long playerId, long runId, RunReport report, long at, int souls);

    /// <summary>Keeps the level the replay of the player's run reached.</summary>
    void SetRunVerifiedLevel(long playerId, long runId, int level);

    /// <summary>Keeps <paramref name="record"/> as the player's best run on the board when it has more kills than the one kept.</summary>
    void KeepBestRun(long playerId, string statistic, int kills, byte[] record, long at);

    /// <summary>Counts buffs on the player's latest run while its end has not been reported.</summary>
    void AddBuffsToOpenRun(long playerId, int buffs);

    /// <summary>The souls the player's runs reported after <paramref name="since"/> paid.</summary>
    long SoulsPaidSince(long playerId, long since);

    int DeleteRunsStartedBefore(long before, int limit);

    /// <summary>Keeps the counts of <paramref name="failures"/> for the name: its address's, and (under <see cref="PasswordFailureRows.AllAddresses"/>) all addresses'.</summary>
    void SetPasswordFailures(string subject, string address, PasswordFailures failures, long now);

    /// <summary>Forgets the wrong passwords of the name from the address, and its count over all addresses.</summary>
    void ClearPasswordFailures(string subject, string address);

    /// <summary>Removes counts of wrong passwords whose last one came before <paramref name="before"/> and that no longer lock anything.</summary>
    int DeleteStalePasswordFailures(long before, int limit);

    /// <summary>A write that changes nothing the service reads: shows whether the store can be written at all.</summary>
    void Probe(long now);
}
