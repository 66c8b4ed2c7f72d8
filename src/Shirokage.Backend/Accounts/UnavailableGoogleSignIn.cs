using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.Accounts;

/// <summary>Google sign-in when neither the local stand-in nor a real exchange is configured.</summary>
internal sealed class UnavailableGoogleSignIn : IGoogleSignIn
{
    public Task<string?> ExchangeAsync(string serverAuthCode) =>
        throw new BackendException(
            BackendErrorCode.GoogleSignInUnavailable,
            "Google sign-in is not configured on this service, so it cannot check a server auth code.");
}
