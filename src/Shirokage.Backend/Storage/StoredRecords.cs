namespace Shirokage.Backend.Storage;

internal sealed record StoredPlayer(
    long Id,
    long CreatedAt,
    string? DisplayName,
    string? Username,
    string? Email,
    string? PasswordHash);

internal sealed record StoredSession(long Id, long PlayerId, byte[] SecretHash, long ExpiresAt);

internal sealed record StoredInventoryEntry(long Id, string ItemId, int? RemainingUses);

internal sealed record StoredOrderLine(string ItemId, int Quantity, int UnitPrice);

internal sealed record StoredOrder(long Id, long PlayerId, OrderState State, string Currency, long Total, IReadOnlyList<StoredOrderLine> Lines);

internal enum OrderState
{
    Open = 0,
    Paid = 1,
    Confirmed = 2,
}

internal sealed record StoredStatistic(string Name, int Value, long ReachedSeq);

internal sealed record StoredReceipt(
    string OrderId,
    long PlayerId,
    string ProductId,
    string CurrencyCode,
    int PriceHundredths,
    long? PurchaseTime,
    long RedeemedAt);

/// <summary>One row of a statistic's board, as read when the leaderboards are rebuilt at start.</summary>
internal readonly record struct StatisticRow(long PlayerId, int Value, long ReachedSeq);
