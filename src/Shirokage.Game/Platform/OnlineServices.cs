using Shirokage.Engine;
using Shirokage.Game.Account;

namespace Shirokage.Game.Platform;

/// <summary>
/// The game's line to its service, made once at start-up: the backend client and Google sign-in (whose
/// server auth codes the service's identity stand-in issues), both answering on the world's main thread.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private OnlineServices(BackendConnection connection, LocalGoogleProfile profile, IGoogleAccountChooser chooser, GameWorld world, string titleId)
    {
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

    /// <summary>The backend title id the game's logins name (a setting of the game; the service must serve the same title).</summary>
    public string TitleId { get; }

    /// <summary>
    /// Connects to the service at <paramref name="serviceAddress"/>; the Google account chosen on this
    /// computer is kept in <paramref name="dataFolder"/>. Without a chooser the player is asked in the
    /// text-box pop-up. <paramref name="titleId"/> is the game's title id setting.
    /// </summary>
    public static OnlineServices Connect(GameWorld world, Uri serviceAddress, string dataFolder, IGoogleAccountChooser? chooser = null, string titleId = BackendTitle.DefaultId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrWhiteSpace(titleId);
        var connection = new BackendConnection(serviceAddress, world.Dispatcher, world.Log);
        return new OnlineServices(connection, new LocalGoogleProfile(dataFolder, world.Log), chooser ?? new PopUpGoogleAccountChooser(), world, titleId);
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
