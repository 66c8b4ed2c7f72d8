namespace Shirokage.Game.Platform.Store;

/// <summary>A purchase the store hands to the listener; <see cref="PurchasedProduct"/> is null when the store lost track of it.</summary>
public sealed class PurchaseEventArgs(StoreProduct? purchasedProduct)
{
    public StoreProduct? PurchasedProduct { get; } = purchasedProduct;
}
