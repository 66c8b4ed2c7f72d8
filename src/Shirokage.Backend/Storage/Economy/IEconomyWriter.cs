namespace Shirokage.Backend.Storage.Economy;

/// <summary>
/// Changes of currencies, inventories, orders and store receipts, inside a write unit. Conditional
/// changes answer whether they happened, so rules such as "never below zero" hold in the statement
/// itself and not only in a check before it.
/// </summary>
internal interface IEconomyWriter : IEconomyReader, IWriteUnit
{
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

    /// <summary>
    /// Marks the player's open order paid when the balance of its currency covers its total, and
    /// answers that currency and total; answers null and changes nothing otherwise (no such order,
    /// not open, or too little), for the caller to find out which.
    /// </summary>
    (string Currency, long Total)? TryPayOrder(long playerId, long orderId);

    /// <summary>
    /// Takes the total of the player's paid order from the balance and marks it confirmed, when the
    /// balance covers it, and answers its lines in order; answers null and changes nothing otherwise.
    /// The items are the caller's to grant, in the same unit.
    /// </summary>
    IReadOnlyList<StoredOrderLine>? TryConfirmOrder(long playerId, long orderId);

    /// <summary>Records a store order as redeemed; answers false when that order was redeemed before, by anyone.</summary>
    bool TryRedeemReceipt(StoredReceipt receipt);
}
