using Shirokage.Backend.Contracts;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Threading;

namespace Shirokage.Game.Platform;

/// <summary>
/// Google sign-in on the desktop. The player's Google identity is a local profile chosen once; signing in
/// asks the game service's stand-in identity endpoint for a fresh single-use server auth code for it,
/// which the service's Google login and link then accept once. A studio with real Google sign-in puts
/// its own <see cref="IGoogleSignIn"/> in place of this one.
/// </summary>
public sealed class LocalGoogleSignIn(BackendConnection connection, LocalGoogleProfile profile, IGoogleAccountChooser chooser, MainThreadDispatcher dispatcher, Log log)
    : IGoogleSignIn
{
    /// <summary>The one OAuth scope the game asks for.</summary>
    public const string ProfileScope = "profile";

    private string? serverAuthCode;
    private int signInGeneration;

    public bool Exists { get; private set; }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The scopes asked for; set by <see cref="Configure"/>.</summary>
    public IReadOnlyList<string> Scopes { get; private set; } = [];

    /// <summary>Whether sign-in writes its steps to the log (debug builds only).</summary>
    public bool DebugLog { get; private set; }

    public void Configure(bool forceRefresh)
    {
        Scopes = [ProfileScope];
#if DEBUG
        DebugLog = true;
#endif
        Exists = true;
        if (forceRefresh)
        {
            // The code in hand may have been used already; the next sign-in fetches a fresh one.
            serverAuthCode = null;
        }
        Trace($"Google sign-in configured (force refresh: {forceRefresh}).");
    }

    public void Authenticate(Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (!Exists)
        {
            log.Warning("Google sign-in was asked to sign in before it was configured.");
            dispatcher.Post(() => onDone(false));
            return;
        }
        var generation = ++signInGeneration;
        if (profile.Load() is { } accountName)
        {
            RequestCode(accountName, rememberAccount: false, generation, onDone);
            return;
        }
        chooser.ChooseAccount(chosen =>
        {
            if (!LocalGoogleProfile.LooksLikeAccountName(chosen))
            {
                log.Info("Google sign-in: no account was chosen.");
                // The chooser may answer at once; the answer still comes between frames, as always.
                dispatcher.Post(() => Answer(generation, onDone, success: false));
                return;
            }
            RequestCode(chosen!, rememberAccount: true, generation, onDone);
        });
    }

    public void SignOut()
    {
        // Any sign-in still in flight now ends as refused.
        signInGeneration++;
        IsAuthenticated = false;
        serverAuthCode = null;
        Trace("Google sign-in: signed out.");
    }

    public void ForgetAccount()
    {
        SignOut();
        profile.Forget();
    }

    public string? GetServerAuthCode() => serverAuthCode;

    private void RequestCode(string accountName, bool rememberAccount, int generation, Action<bool> onDone) =>
        connection.Send(
            BackendRoutes.IssueLocalGoogleAuthCode,
            new IssueLocalGoogleAuthCodeRequest(accountName),
            BackendJsonContext.Default.IssueLocalGoogleAuthCodeRequest,
            BackendJsonContext.Default.IssueLocalGoogleAuthCodeAnswer,
            withSession: false,
            answer =>
            {
                if (generation != signInGeneration)
                {
                    onDone(false);
                    return;
                }
                if (rememberAccount)
                {
                    profile.Save(accountName);
                }
                serverAuthCode = answer.ServerAuthCode;
                IsAuthenticated = true;
                Trace("Google sign-in: signed in.");
                onDone(true);
            },
            error =>
            {
                log.Warning($"Google sign-in failed: {error.ErrorReport}");
                Answer(generation, onDone, success: false);
            });

    private void Answer(int generation, Action<bool> onDone, bool success)
    {
        if (generation == signInGeneration)
        {
            IsAuthenticated = success;
        }
        onDone(success);
    }

    private void Trace(string message)
    {
        if (DebugLog)
        {
            log.Info(message);
        }
    }
}
