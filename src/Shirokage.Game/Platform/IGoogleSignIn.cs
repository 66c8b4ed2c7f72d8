namespace Shirokage.Game.Platform;

/// <summary>
/// Google sign-in as the game uses it: it signs the local user in and hands out the server auth code
/// that the backend's Google login and link accept. Answers arrive on the main thread between frames.
/// </summary>
public interface IGoogleSignIn
{
    /// <summary>The service instance is there (configured at least once).</summary>
    bool Exists { get; }

    /// <summary>The local user is signed in and a server auth code was obtained.</summary>
    bool IsAuthenticated { get; }

    /// <summary>
    /// Sets the service up: ask for a server auth code (a fresh one when <paramref name="forceRefresh"/>),
    /// with the "profile" scope, and makes it the active sign-in.
    /// </summary>
    void Configure(bool forceRefresh);

    /// <summary>Signs the local user in; <paramref name="onDone"/> later hears whether it worked.</summary>
    void Authenticate(Action<bool> onDone);

    /// <summary>Signs the local user out; the next sign-in takes the same account again without asking.</summary>
    void SignOut();

    /// <summary>Signs out as <see cref="SignOut"/> does and forgets the account, so the next sign-in lets the player choose one.</summary>
    void ForgetAccount();

    /// <summary>The server auth code of the last successful sign-in, or null. A credential: never log it.</summary>
    string? GetServerAuthCode();
}
