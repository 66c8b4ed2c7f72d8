namespace Shirokage.Game.Platform.Store;

/// <summary>
/// A product of the ready store: whether it can be bought, its price in the store's currency and, once
/// bought, the receipt and transaction id of the purchase being processed.
/// </summary>
public sealed class StoreProduct(ProductDefinition definition)
{
    public ProductDefinition Definition { get; } = definition;

    public string Id => Definition.Id;

    public string StoreSpecificId => Definition.StoreSpecificId;

    public bool AvailableToPurchase { get; internal set; }

    /// <summary>The store's name for the product, shown on its purchase sheet.</summary>
    public string LocalizedTitle { get; internal set; } = string.Empty;

    /// <summary>ISO 4217 code of the price's currency.</summary>
    public string IsoCurrencyCode { get; internal set; } = string.Empty;

    public decimal LocalizedPrice { get; internal set; }

    /// <summary>The receipt (JSON) of the purchase being processed, or null.</summary>
    public string? Receipt { get; internal set; }

    public string? TransactionId { get; internal set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}
