namespace Shirokage.Game.Platform.Store;

/// <summary>Store-specific extras handed over with the ready store.</summary>
public interface IStoreExtensions
{
    /// <summary>The store's name, as in <see cref="StoreConfiguration.StoreName"/>.</summary>
    string StoreName { get; }
}
