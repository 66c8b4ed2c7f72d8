using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Platform;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Account;

/// <summary>
/// The one owner of the player's login state on the game backend, for the whole run of the game: it logs
/// in (device, user name, e-mail, Google, social network), reads the account's links after every login,
/// links and unlinks Google and the device, changes the display name and sends analytics events. It also
/// drives Google sign-in, whose server auth code the Google login and link need.
/// </summary>
public sealed class AccountManager : Component
{
    public const string LinkConfirmationText =
        "This is linking a Google Login to this account, if you link to an existing Google Account, the data in that Account might be lost. \r\n \r\n If you want to change to that Account, please Sign out and Log In With Google.";
    public const string GoogleAuthorizeFailedText = "Google Failed to Authorize your login";
    public const string LinkSucceededText = "Account Successfully Linked.";
    public const string UnlinkSucceededText = "Unlink Successful.";
    public const string LinkFailedPrefix = "OnLINK FAILED : ";
    public const string DeviceLinkedElsewhereText =
        "This Device is already linked to a different Account, if you change the link you might lose the data on the other account if you didn't link that account with a google account. Are you sure?";

    public delegate void OnLoginSuccessDelegate(AccountInfoAnswer result);

    public delegate void OnFailedPlayFab(BackendError error);

    public delegate void OnLinkGoogleResult(EmptyAnswer result);

    public delegate void OnLinkFacebookResult(EmptyAnswer result);

    public delegate void OnAddUsernameResult(AddUsernamePasswordAnswer result);

    public delegate void OnChangeDisplayNameResult(UpdateDisplayNameAnswer result);

    private IBackendClient? backend;

    public static AccountManager? Instance => RegisteredInstance<AccountManager>.Value;

    /// <summary>Kept for the scenes; no operation reads it.</summary>
    public bool ForceOffline;

    /// <summary>True from the account-info answer of a login until a log-out or a failure of the login kind.</summary>
    public bool LoggedIn;

    /// <summary>The backend title id sent with every login; the game's title id setting (the scene sets it).</summary>
    public string TitleID = BackendTitle.DefaultId;

    /// <summary>The answer of the last successful login; its player id marks the player on the leaderboard.</summary>
    public LoginAnswer? lastLoginResult;

    public OnLoginSuccessDelegate? LoginSuccess;
    public OnFailedPlayFab? LoginFailed;
    public bool GoogleLinked;
    public bool AndroidLinked;
    public AccountInfo? ThisAccountInfo;

    /// <summary>The server auth code for the next Google link. A credential: never logged.</summary>
    public string? serverAuthCode;

    public OnLinkGoogleResult? LinkGoogleResult;
    public OnLinkFacebookResult? LinkFacebookResult;
    public OnAddUsernameResult? AddUsername;
    public OnChangeDisplayNameResult? ChangeDisplayNameResult;

    /// <summary>
    /// Raised when the service refuses a new display name. A refused name is no failure of the login: the
    /// player stays logged in (the shop replaces this before each change).
    /// </summary>
    public OnFailedPlayFab? ChangeDisplayNameFailed;

    /// <summary>Google sign-in (set in the scene); without it every Google sign-in counts as refused.</summary>
    public IGoogleSignIn? GoogleSignIn;

    /// <summary>
    /// Raised whenever the Google or device link changed, so an open settings overlay can refresh its
    /// link button; nothing listens while no settings overlay exists.
    /// </summary>
    public event Action? LinkStateChanged;

    /// <summary>The game backend (set in the scene). Callers reach it only while <see cref="LoggedIn"/>.</summary>
    public IBackendClient Backend
    {
        get => backend ?? throw new InvalidOperationException("The account manager was given no backend client.");
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A backend client was given.</summary>
    public bool HasBackend => backend is not null;

    public string GetTitleID => TitleID;

    protected override void OnCreate()
    {
        if (!LiveInstance.Claim(this, surviveSceneLoads: true))
        {
            return;
        }
        ActivateGooglePlayGames(false);
    }

    protected override void OnDestroy()
    {
        LiveInstance.Release(this);
    }

    // ---- Logins ----

    /// <summary>Logs in with this device's identifier, creating the account when there is none.</summary>
    public void TryAutoLogin()
    {
        if (!TryGetBackend(OnLoginFailed, out var client))
        {
            return;
        }
        var device = World.Device;
        client.LoginWithDevice(
            new LoginWithDeviceRequest(TitleID, device.UniqueIdentifier, device.Model, device.OperatingSystem, CreateAccount: true),
            OnLoginSuccess,
            OnLoginFailed);
    }

    public void LoginWithPlayFab(string username, string password)
    {
        if (TryGetBackend(OnLoginFailed, out var client))
        {
            client.LoginWithUsername(new LoginWithUsernameRequest(TitleID, username, password), OnOtherLoginSuccess, OnLoginFailed);
        }
    }

    public void LoginWithEmail(string email, string password)
    {
        if (TryGetBackend(OnLoginFailed, out var client))
        {
            client.LoginWithEmail(new LoginWithEmailRequest(TitleID, email, password), OnOtherLoginSuccess, OnLoginFailed);
        }
    }

    /// <summary>Google sign-in, then the Google login with its server auth code. <paramref name="Refresh"/> signs out of Google first.</summary>
    public void LoginWithGoogleAccount(bool Refresh)
    {
        if (Refresh)
        {
            GoogleSignIn?.SignOut();
        }
        ActivateGooglePlayGames(Refresh);
        if (GoogleSignIn is null)
        {
            GoogleLoginCallback(false);
            return;
        }
        GoogleSignIn.Authenticate(GoogleLoginCallback);
    }

    public void LoginWithFacebook()
    {
        if (TryGetBackend(OnLoginFailed, out var client))
        {
            client.LoginWithSocialNetwork(new LoginWithSocialNetworkRequest(TitleID), OnOtherLoginSuccess, OnLoginFailed);
        }
    }

    // ---- Links ----

    /// <summary>Links the Google account of <see cref="serverAuthCode"/>; <paramref name="Force"/> takes it over from another account.</summary>
    public void LinkGoogleAccount(bool Force)
    {
        if (TryGetBackend(OnLinkFailed, out var client))
        {
            client.LinkGoogleAccount(new LinkGoogleAccountRequest(serverAuthCode ?? string.Empty, Force), OnLinkGoogle, OnLinkFailed);
        }
    }

    /// <summary>Signs in with Google and links it (forced), unless a Google account is linked already.</summary>
    public void TryLinkGoogle()
    {
        if (GoogleLinked)
        {
            return;
        }
        AuthenticateGoogleAccount();
    }

    public void LinkFacebookAccount(bool Force)
    {
        if (TryGetBackend(OnLoginFailed, out var client))
        {
            client.LinkSocialNetwork(new LinkSocialNetworkRequest(Force), OnLinkFacebook, OnLoginFailed);
        }
    }

    /// <summary>Adds a user name and password to the account.</summary>
    public void LinkWithPlayFab(string email, string password, string username)
    {
        if (TryGetBackend(OnLoginFailed, out var client))
        {
            client.AddUsernamePassword(new AddUsernamePasswordRequest(email, password, username), OnAddUsername, OnLoginFailed);
        }
    }

    /// <summary>Links this device to the account; <paramref name="Force"/> moves it from another account.</summary>
    public void LinkDeviceID(bool Force)
    {
        if (!TryGetBackend(OnLinkDeviceFailed, out var client))
        {
            return;
        }
        var device = World.Device;
        client.LinkDevice(new LinkDeviceRequest(device.UniqueIdentifier, device.Model, device.OperatingSystem, Force), OnLinkAndroidSuccess, OnLinkDeviceFailed);
    }

    public void UnlinkGoogleAccount()
    {
        if (TryGetBackend(OnLinkFailed, out var client))
        {
            client.UnlinkGoogleAccount(UnlinkSuccess, OnLinkFailed);
        }
    }

    // ---- Account ----

    public void ChangeDisplayName(string newDisplayName)
    {
        if (TryGetBackend(OnChangeDisplayNameFailed, out var client))
        {
            client.UpdateDisplayName(new UpdateDisplayNameRequest(newDisplayName), OnChangeDisplayName, OnChangeDisplayNameFailed);
        }
    }

    /// <summary>
    /// Ends the login state on this device and signs out of Google, forgetting the Google account, so a
    /// later Google login can choose another one; the backend is not told.
    /// </summary>
    public void LogOut()
    {
        LoggedIn = false;
        GoogleSignIn?.ForgetAccount();
    }

    /// <summary>Writes an analytics event while logged in; dropped otherwise. No callbacks.</summary>
    public void SendPlayStreamEvent(string eventName, IReadOnlyDictionary<string, object>? body)
    {
        if (!LoggedIn || backend is null)
        {
            return;
        }
        backend.WriteEvent(eventName, body);
    }

    // ---- Handlers ----

    /// <summary>Configures Google sign-in, asking for a fresh server auth code when <paramref name="forceRefresh"/>.</summary>
    public void ActivateGooglePlayGames(bool forceRefresh) => GoogleSignIn?.Configure(forceRefresh);

    public void OnLoginSuccess(LoginAnswer result)
    {
        if (TryGetBackend(OnLoginFailed, out var client))
        {
            client.GetAccountInfo(OnAccountInfoGet, OnLoginFailed);
        }
        ActivateGooglePlayGames(true);
        lastLoginResult = result;
    }

    /// <summary>Every login but the device login remembers that this device used another kind of account.</summary>
    public void OnOtherLoginSuccess(LoginAnswer result)
    {
        PreferenceKeys.UsesAnotherGoogleAccount.WriteFlag(World.Preferences, true);
        OnLoginSuccess(result);
    }

    /// <summary>Listeners of <see cref="LoginSuccess"/> run before the flags change, so they still see the old <see cref="LoggedIn"/>.</summary>
    public void OnAccountInfoGet(AccountInfoAnswer result)
    {
        LoginSuccess?.Invoke(result);
        ThisAccountInfo = result.AccountInfo;
        GoogleLinked = result.AccountInfo.GoogleInfo is not null;
        LoggedIn = true;
        AndroidLinked = result.AccountInfo.AndroidDeviceInfo is not null;
    }

    public void OnLoginFailed(BackendError error)
    {
        LoginFailed?.Invoke(error);
        LoggedIn = false;
    }

    public void GoogleLoginCallback(bool success)
    {
        if (!success)
        {
            LoginFailed?.Invoke(BackendError.Empty);
            LoggedIn = false;
            return;
        }
        if (TryGetBackend(OnGoogleLoginFailed, out var client))
        {
            var code = GoogleSignIn?.GetServerAuthCode() ?? string.Empty;
            client.LoginWithGoogle(new LoginWithGoogleRequest(TitleID, code, CreateAccount: true), OnOtherLoginSuccess, OnGoogleLoginFailed);
        }
    }

    public void OnGoogleLoginFailed(BackendError error)
    {
        GoogleSignIn?.SignOut();
        LoginFailed?.Invoke(error);
        LoggedIn = false;
    }

    public void AuthenticateGoogleAccount()
    {
        if (GoogleSignIn is null)
        {
            AuthenticateCallback(false);
            return;
        }
        if (GoogleSignIn.IsAuthenticated)
        {
            GoogleSignIn.SignOut();
        }
        GoogleSignIn.Authenticate(AuthenticateCallback);
    }

    public void AuthenticateCallback(bool success)
    {
        if (!success)
        {
            PopUpManager.DisplayPopUp(GoogleAuthorizeFailedText);
            return;
        }
        serverAuthCode = GoogleSignIn?.GetServerAuthCode();
        LinkGoogleAccount(true);
    }

    public void OnLinkGoogle(EmptyAnswer result)
    {
        PreferenceKeys.UsesAnotherGoogleAccount.WriteFlag(World.Preferences, true);
        PopUpManager.DisplayPopUp(LinkSucceededText);
        GoogleLinked = true;
        LinkStateChanged?.Invoke();
        LinkGoogleResult?.Invoke(result);
    }

    public void OnLinkFailed(BackendError error) =>
        PopUpManager.DisplayPopUp(LinkFailedPrefix + error.ErrorName + " " + error.ErrorReport);

    public void OnLinkDeviceFailed(BackendError error)
    {
        if (error.IsDeviceLinkedElsewhere)
        {
            PopUpManager.DisplayPopUp(DeviceLinkedElsewhereText, ForceLinkDevice, null);
            return;
        }
        OnLinkFailed(error);
    }

    public void ForceLinkDevice() => LinkDeviceID(true);

    public void OnLinkAndroidSuccess(EmptyAnswer result)
    {
        AndroidLinked = true;
        LinkStateChanged?.Invoke();
    }

    public void UnlinkSuccess(EmptyAnswer result)
    {
        if (GoogleSignIn is { IsAuthenticated: true })
        {
            GoogleSignIn.SignOut();
        }
        GoogleLinked = false;
        LinkStateChanged?.Invoke();
        PopUpManager.DisplayPopUp(UnlinkSucceededText);
    }

    public void OnLinkFacebook(EmptyAnswer result) => LinkFacebookResult?.Invoke(result);

    public void OnAddUsername(AddUsernamePasswordAnswer result) => AddUsername?.Invoke(result);

    public void OnChangeDisplayName(UpdateDisplayNameAnswer result) => ChangeDisplayNameResult?.Invoke(result);

    public void OnChangeDisplayNameFailed(BackendError error)
    {
        World.Log.Warning("The display name was not changed: " + error);
        ChangeDisplayNameFailed?.Invoke(error);
    }

    /// <summary>
    /// A scene without a backend client is a set-up fault; it is reported through the operation's own
    /// failure path (on the next frame, like any answer) rather than thrown into the caller's frame.
    /// </summary>
    private bool TryGetBackend(Action<BackendError> onFailure, out IBackendClient client)
    {
        if (backend is not null)
        {
            client = backend;
            return true;
        }
        client = null!;
        const string message = "No game backend is set up for this game.";
        World.Log.Error(message);
        var error = BackendError.From(BackendErrorCode.ServiceUnavailable, message, message);
        World.Dispatcher.Post(() => onFailure(error));
        return false;
    }
}
