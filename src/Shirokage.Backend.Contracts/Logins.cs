namespace Shirokage.Backend.Contracts;

/// <summary>Logs in with the device's unique identifier, creating the account when asked and none exists.</summary>
public sealed record LoginWithDeviceRequest(
    string TitleId,
    string DeviceId,
    string? DeviceModel = null,
    string? OperatingSystem = null,
    bool CreateAccount = false);

public sealed record LoginWithUsernameRequest(string TitleId, string Username, string Password);

public sealed record LoginWithEmailRequest(string TitleId, string Email, string Password);

/// <summary>Logs in with a single-use server auth code issued by Google sign-in.</summary>
public sealed record LoginWithGoogleRequest(string TitleId, string ServerAuthCode, bool CreateAccount = false);

/// <summary>
/// The social-network login carries no access token of the network, so the service has nothing to
/// check and refuses it with <see cref="BackendErrorCode.SocialNetworkNotSupported"/>.
/// </summary>
public sealed record LoginWithSocialNetworkRequest(string TitleId);

/// <summary>
/// The answer of every login. <see cref="SessionTicket"/> goes with every later call in the
/// <see cref="BackendRoutes.SessionTicketHeader"/> header until <see cref="SessionExpiresAt"/>.
/// </summary>
public sealed record LoginAnswer(string PlayerId, string SessionTicket, DateTimeOffset SessionExpiresAt, bool NewlyCreated);
