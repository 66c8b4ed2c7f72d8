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
    private OnlineServices(BackendConnection connection, LocalGoogleProfile profile, IGoogleAccountChooser chooser, GameWorld world, string titleId, LocalAppStore store)
    {
        Store = store;
        Connection = connection;
        TitleId = titleId;
        var backend = new HttpBackendClient(connection);
        Backend = backend;
        GoogleSignIn = new LocalGoogleSignIn(connection, profile, chooser, world.Dispatcher, world.Log);
        backend.Renewal.GoogleSignIn = GoogleSignIn;
    }

    public BackendConnection Connection { get; }

    public IBackendClient Backend { get; }

    public IGoogleSignIn GoogleSignIn { get; }

    /// <summary>The app store on this computer, whose receipts the service checks with the installation's store key.</summary>
    public LocalAppStore Store { get; }

    /// <summary>The backend title id the game's logins name (a setting of the game; the service must serve the same title).</summary>
    public string TitleId { get; }

    /// <summary>
    /// Connects to the service at <paramref name="serviceAddress"/>; the Google account chosen on this
    /// computer is kept in <paramref name="dataFolder"/>. Without a chooser the player is asked in the
    /// text-box pop-up. <paramref name="titleId"/> is the game's title id setting. The store sells in
    /// <paramref name="storeCurrency"/>, or else as its currency setting says.
    /// </summary>
    public static OnlineServices Connect(GameWorld world, Uri serviceAddress, string dataFolder, IGoogleAccountChooser? chooser = null, string titleId = BackendTitle.DefaultId, string? storeCurrency = null) =>
        Connect(world, Task.FromResult(serviceAddress ?? throw new ArgumentNullException(nameof(serviceAddress))), dataFolder, chooser, titleId, storeCurrency);

    /// <summary>
    /// As above for a service that is still starting: calls wait for <paramref name="serviceStart"/>,
    /// so the window need not.
    /// </summary>
    public static OnlineServices Connect(GameWorld world, Task<Uri> serviceStart, string dataFolder, IGoogleAccountChooser? chooser = null, string titleId = BackendTitle.DefaultId, string? storeCurrency = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrWhiteSpace(titleId);
        var prices = StorePrices.Build();
        var store = LocalAppStore.Create(world, dataFolder, prices, storeCurrency ?? StoreCurrency.Resolve(prices, Environment.GetEnvironmentVariable));
        var connection = new BackendConnection(serviceStart, world.Dispatcher, world.Log);
        return new OnlineServices(connection, new LocalGoogleProfile(dataFolder, world.Log), chooser ?? new PopUpGoogleAccountChooser(), world, titleId, store);
    }

    /// <summary>Gives the account manager its backend, Google sign-in and title id; call before it is created (in its scene's builder).</summary>
    public void ConnectAccountManager(AccountManager account)
    {
        ArgumentNullException.ThrowIfNull(account);
        account.Backend = Backend;
        account.GoogleSignIn = GoogleSignIn;
        account.TitleID = TitleId;
    }

    public void Dispose() => Connection.Dispose();
}
