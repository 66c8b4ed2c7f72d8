namespace Shirokage.Game.Platform.Store;

/// <summary>The ready store: its products with prices, starting a purchase, completing a pending one.</summary>
public interface IStoreController
{
    /// <summary>Every configured product, in the configuration's order.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The product with this id, or null.</summary>
    StoreProduct? WithId(string productId);

    /// <summary>Starts the store's purchase of the product; the answer comes to the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Completes a purchase the listener left pending: the store forgets it.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}
