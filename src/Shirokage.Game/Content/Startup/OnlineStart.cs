using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Platform;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Content.Startup;

/// <summary>
/// The services that live for the whole game: the pop-ups and the account manager, connected to the
/// game's service. Made once before the first scene; both survive scene loads.
/// </summary>
public static class OnlineStart
{
    /// <summary>
    /// Creates the pop-ups and the account manager and starts the device login. Without a service (it
    /// could not be started) the login fails at once and the game plays offline.
    /// </summary>
    public static AccountManager Create(GameWorld world, OnlineServices? online)
    {
        ArgumentNullException.ThrowIfNull(world);
        PopUpLayout.Create(world);
        var root = new SceneObject(world, "AccountManager");
        var account = root.AddComponent(new AccountManager());
        // The backend and sign-in are handed over before its creation hook runs, which configures sign-in.
        online?.ConnectAccountManager(account);
        world.Spawn(root);
        // Playing does not wait for the login: a failed one leaves the game offline.
        account.LoginFailed += error => world.Log.Warning($"Playing offline: the login failed ({error.ErrorName}).");
        account.TryAutoLogin();
        return account;
    }
}
