namespace Shirokage.Backend.Storage.Economy;

internal sealed record StoredInventoryEntry(long Id, string ItemId, int? RemainingUses);

internal sealed record StoredOrderLine(string ItemId, int Quantity, int UnitPrice);

internal sealed record StoredOrder(long Id, long PlayerId, OrderState State, string Currency, long Total, IReadOnlyList<StoredOrderLine> Lines);

internal enum OrderState
{
    Open = 0,
    Paid = 1,
    Confirmed = 2,
}

internal sealed record StoredReceipt(
    string OrderId,
    long PlayerId,
    string ProductId,
    string CurrencyCode,
    int PriceHundredths,
    long? PurchaseTime,
    long RedeemedAt);
