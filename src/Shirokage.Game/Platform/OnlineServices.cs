using Shirokage.Engine;
using Shirokage.Game.Account;
using Shirokage.Game.Content.SpecialShop;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Game.Platform;

/// <summary>
/// The game's line to its service, made once at start-up: the backend client, Google sign-in (whose
/// server auth codes the service's identity stand-in issues) and the app store, all answering on the
/// world's main thread.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private OnlineServices(BackendConnection connection, LocalGoogleProfile profile, IGoogleAccountChooser chooser, GameWorld world, LocalAppStore store)
    {
        Store = store;
        Connection = connection;
        Backend = new HttpBackendClient(connection);
        GoogleSignIn = new LocalGoogleSignIn(connection, profile, chooser, world.Dispatcher, world.Log);
    }

    public BackendConnection Connection { get; }

    public IBackendClient Backend { get; }

    public IGoogleSignIn GoogleSignIn { get; }

    /// <summary>The app store on this computer, whose receipts the service checks with the installation's store key.</summary>
    public LocalAppStore Store { get; }

    /// <summary>
    /// Connects to the service at <paramref name="serviceAddress"/>; the Google account chosen on this
    /// computer is kept in <paramref name="dataFolder"/>. Without a chooser the player is asked in the
    /// text-box pop-up. The store sells in <paramref name="storeCurrency"/>, or else as its currency setting says.
    /// </summary>
    public static OnlineServices Connect(GameWorld world, Uri serviceAddress, string dataFolder, IGoogleAccountChooser? chooser = null, string? storeCurrency = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prices = StorePrices.Build();
        var store = LocalAppStore.Create(world, dataFolder, prices, storeCurrency ?? StoreCurrency.Resolve(prices, Environment.GetEnvironmentVariable));
        var connection = new BackendConnection(serviceAddress, world.Dispatcher, world.Log);
        return new OnlineServices(connection, new LocalGoogleProfile(dataFolder, world.Log), chooser ?? new PopUpGoogleAccountChooser(), world, store);
    }

    /// <summary>Gives the account manager its backend and Google sign-in; call before it is created (in its scene's builder).</summary>
    public void ConnectAccountManager(AccountManager account)
    {
        ArgumentNullException.ThrowIfNull(account);
        account.Backend = Backend;
        account.GoogleSignIn = GoogleSignIn;
    }

    public void Dispose() => Connection.Dispose();
}
