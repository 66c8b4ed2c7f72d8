namespace Shirokage.Game.Platform.Store;

/// <summary>What the store tells the game: set-up done or failed, a purchase to process, a purchase that failed.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>
    /// A paid purchase with its receipt. Answering <see cref="PurchaseProcessingResult.Pending"/> keeps it
    /// open in the store (offered again at the next set-up) until <see cref="IStoreController.ConfirmPendingPurchase"/>.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
}
