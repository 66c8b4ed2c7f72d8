namespace Shirokage.Game.Platform.Store;

/// <summary>The listener's answer to a processed purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The goods are delivered: the store may forget the purchase.</summary>
    Complete = 0,

    /// <summary>Not delivered yet: the store keeps the purchase and offers it again at the next set-up.</summary>
    Pending = 1,
}
