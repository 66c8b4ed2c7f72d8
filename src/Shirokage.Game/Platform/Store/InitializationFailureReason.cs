namespace Shirokage.Game.Platform.Store;

public enum InitializationFailureReason
{
    /// <summary>The store cannot be reached or refuses purchases on this device.</summary>
    PurchasingUnavailable = 0,

    /// <summary>None of the configured products is sold in the store.</summary>
    NoProductsAvailable = 1,

    /// <summary>The store does not know this game.</summary>
    AppNotKnown = 2,
}
