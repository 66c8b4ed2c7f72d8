using Shirokage.Backend.Contracts;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Account;

namespace Shirokage.Game.Platform;

/// <summary>
/// Logs in again, once, by the path of the last login when the service answers that a call's session
/// has expired: with the device, or with Google and a fresh server auth code (a code is good for one
/// login only). The refused calls then go again with the new ticket. Calls refused while a renewal is
/// under way wait for that same one, so a burst of refusals makes one login. Runs on the main thread.
/// </summary>
public sealed class SessionRenewal(BackendConnection connection, Log log)
{
    private readonly List<(Action Retry, Action<BackendError> GiveUp)> waiting = [];
    private object? lastLogin;

    /// <summary>Google sign-in, for renewing a session that began with a Google login; without it such a session is not renewed.</summary>
    public IGoogleSignIn? GoogleSignIn { get; set; }

    /// <summary>
    /// Keeps how the session just opened was logged in (on the connection's worker side). Only the
    /// device and Google logins are replayed; any other login leaves nothing to renew with.
    /// </summary>
    internal void Remember(object loginRequest) =>
        Volatile.Write(ref lastLogin, loginRequest is LoginWithDeviceRequest or LoginWithGoogleRequest ? loginRequest : null);

    /// <summary>
    /// A call sent with <paramref name="refusedTicket"/> was refused as expired: <paramref name="retry"/>
    /// once a fresh session is there, or <paramref name="giveUp"/> with the reason when none can be had.
    /// </summary>
    internal void Renew(string? refusedTicket, BackendError expired, Action retry, Action<BackendError> giveUp)
    {
        if (refusedTicket is not null && connection.SessionTicket != refusedTicket)
        {
            // A login since that call was sent already brought a fresh ticket.
            retry();
            return;
        }
        waiting.Add((retry, giveUp));
        if (waiting.Count > 1)
        {
            return;
        }
        switch (Volatile.Read(ref lastLogin))
        {
            case LoginWithDeviceRequest device:
                LogIn(BackendRoutes.LoginWithDevice, device, BackendJsonContext.Default.LoginWithDeviceRequest);
                break;
            case LoginWithGoogleRequest google when GoogleSignIn is { } signIn:
                signIn.Authenticate(signedIn =>
                {
                    if (!signedIn || signIn.GetServerAuthCode() is not { } code)
                    {
                        Finish(expired);
                        return;
                    }
                    LogIn(BackendRoutes.LoginWithGoogle, google with { ServerAuthCode = code }, BackendJsonContext.Default.LoginWithGoogleRequest);
                });
                break;
            default:
                Finish(expired);
                break;
        }
    }

    private void LogIn<TRequest>(string route, TRequest request, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> info)
        where TRequest : notnull =>
        connection.Send(
            route,
            request,
            info,
            BackendJsonContext.Default.LoginAnswer,
            withSession: false,
            _ => Finish(null),
            Finish,
            answer =>
            {
                connection.KeepSession(answer);
                Remember(request);
            });

    private void Finish(BackendError? failure)
    {
        if (failure is not null)
        {
            log.Warning($"The session could not be renewed: {failure}");
        }
        var calls = waiting.ToArray();
        waiting.Clear();
        foreach (var (retry, giveUp) in calls)
        {
            if (failure is null)
            {
                retry();
            }
            else
            {
                giveUp(failure);
            }
        }
    }
}
