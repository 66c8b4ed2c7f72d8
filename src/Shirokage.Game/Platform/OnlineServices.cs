using Shirokage.Engine;
using Shirokage.Game.Account;

namespace Shirokage.Game.Platform;

/// <summary>
/// The game's line to its service, made once at start-up: the backend client and Google sign-in (whose
/// server auth codes the service's identity stand-in issues), both answering on the world's main thread.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private OnlineServices(BackendConnection connection, LocalGoogleProfile profile, IGoogleAccountChooser chooser, GameWorld world)
    {
        Connection = connection;
        Backend = new HttpBackendClient(connection);
        GoogleSignIn = new LocalGoogleSignIn(connection, profile, chooser, world.Dispatcher, world.Log);
    }

    public BackendConnection Connection { get; }

    public IBackendClient Backend { get; }

    public IGoogleSignIn GoogleSignIn { get; }

    /// <summary>
    /// Connects to the service at <paramref name="serviceAddress"/>; the Google account chosen on this
    /// computer is kept in <paramref name="dataFolder"/>. Without a chooser the player is asked in the
    /// text-box pop-up.
    /// </summary>
    public static OnlineServices Connect(GameWorld world, Uri serviceAddress, string dataFolder, IGoogleAccountChooser? chooser = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var connection = new BackendConnection(serviceAddress, world.Dispatcher, world.Log);
        return new OnlineServices(connection, new LocalGoogleProfile(dataFolder, world.Log), chooser ?? new PopUpGoogleAccountChooser(), world);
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
