namespace Shirokage.Backend.Accounts;

/// <summary>
/// Turns a server auth code from Google sign-in into the Google account's id. Google's own service
/// exchanges the code at its token endpoint; here a local stand-in plays that part
/// (<see cref="LocalGoogleSignIn"/>), replaceable by a real exchange behind this interface.
/// </summary>
internal interface IGoogleSignIn
{
    /// <summary>Answers the Google id of a valid code, using the code up; null when the code is not valid.</summary>
    Task<string?> ExchangeAsync(string serverAuthCode);
}
