namespace Shirokage.Game.Platform.Store;

/// <summary>
/// The app store's purchasing layer as the game sees it: it is set up once with the products the game
/// sells and a listener, and from then on answers every purchase through that listener. Answers arrive on
/// the main thread between frames.
/// </summary>
public interface IAppStore
{
    /// <summary>
    /// Sets the store up for <paramref name="configuration"/>'s products; <paramref name="listener"/> later
    /// hears "ready" (<see cref="IStoreListener.OnInitialized"/>) or "failed", then every purchase.
    /// A second call replaces the listener and the product list.
    /// </summary>
    void Initialize(IStoreListener listener, StoreConfiguration configuration);
}
