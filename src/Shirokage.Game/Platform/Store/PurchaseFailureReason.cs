namespace Shirokage.Game.Platform.Store;

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,

    /// <summary>Another purchase is still on the store's sheet.</summary>
    ExistingPurchasePending = 1,

    /// <summary>The store does not sell this product.</summary>
    ProductUnavailable = 2,

    SignatureInvalid = 3,

    /// <summary>The player cancelled on the store's sheet.</summary>
    UserCancelled = 4,

    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}
