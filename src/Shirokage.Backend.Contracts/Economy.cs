namespace Shirokage.Backend.Contracts;

/// <summary>The title's catalog, in the title file's order.</summary>
public sealed record CatalogAnswer(IReadOnlyList<CatalogItem> Catalog);

/// <summary>
/// One catalog item. <see cref="VirtualCurrencyPrices"/> holds its price per virtual currency (empty
/// when it is sold only for real money); <see cref="UsageCount"/> is set for consumables;
/// <see cref="Bundle"/> lists what granting the item grants besides the item itself.
/// </summary>
public sealed record CatalogItem(
    string ItemId,
    string DisplayName,
    string Description,
    IReadOnlyDictionary<string, int> VirtualCurrencyPrices,
    int? UsageCount,
    CatalogBundle? Bundle,
    bool SoldForRealMoney);

/// <summary>A bundle's contents: item ids (an id once per unit) and amounts of virtual currency.</summary>
public sealed record CatalogBundle(IReadOnlyList<string> ItemIds, IReadOnlyDictionary<string, int> VirtualCurrencies);

/// <summary>The caller's balances per currency and inventory entries, oldest entry first.</summary>
public sealed record InventoryAnswer(IReadOnlyDictionary<string, int> VirtualCurrency, IReadOnlyList<InventoryItem> Inventory);

/// <summary>An inventory entry; <see cref="RemainingUses"/> is set for consumables.</summary>
public sealed record InventoryItem(string ItemId, string ItemInstanceId, int? RemainingUses);

public sealed record ConsumeItemRequest(string ItemInstanceId, int ConsumeCount);

public sealed record ConsumeItemAnswer(string ItemInstanceId, int RemainingUses);

public sealed record PurchaseLine(string ItemId, int Quantity);

/// <summary>Opens an order for the given lines, priced from the catalog. Nothing is paid yet.</summary>
public sealed record StartPurchaseRequest(IReadOnlyList<PurchaseLine> Items);

public sealed record StartPurchaseAnswer(string OrderId, IReadOnlyList<OrderLine> Contents, string Currency, int TotalPrice);

public sealed record OrderLine(string ItemId, int Quantity, int UnitPrice);

/// <summary>
/// Pays an open order in virtual currency through the title's own provider, whose name is
/// <see cref="PaymentProviders.ForTitle"/>. The balance must cover the total.
/// </summary>
public sealed record PayForPurchaseRequest(string OrderId, string Currency, string ProviderName);

public sealed record PayForPurchaseAnswer(string OrderId, string Status, string Currency, int Price);

/// <summary>Confirms a paid order: the price leaves the balance and the items arrive, together.</summary>
public sealed record ConfirmPurchaseRequest(string OrderId);

public sealed record ConfirmPurchaseAnswer(string OrderId, IReadOnlyList<PurchaseLine> Items);

/// <summary>
/// Redeems an app-store purchase: <see cref="ReceiptJson"/> is the store's purchase data and
/// <see cref="Signature"/> the store's base64 signature of it. <see cref="PurchasePrice"/> is the
/// store price in hundredths of the <see cref="CurrencyCode"/> unit, kept with the redemption.
/// </summary>
public sealed record ValidateStoreReceiptRequest(string CurrencyCode, int PurchasePrice, string ReceiptJson, string Signature);

public sealed record ValidateStoreReceiptAnswer(string OrderId, string ProductId);

public static class PaymentProviders
{
    /// <summary>The provider name of payments in the title's own virtual currency: "Title" and the title id.</summary>
    public static string ForTitle(string titleId) => "Title" + titleId;
}
