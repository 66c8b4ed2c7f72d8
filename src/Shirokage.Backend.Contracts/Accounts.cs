namespace Shirokage.Backend.Contracts;

/// <summary>A request that carries nothing but the session ticket.</summary>
public sealed record EmptyRequest;

/// <summary>The answer of an operation that answers nothing but its success.</summary>
public sealed record EmptyAnswer
{
    public static readonly EmptyAnswer Instance = new();
}

public sealed record AccountInfoAnswer(AccountInfo AccountInfo);

/// <summary>
/// The account's information. <see cref="GoogleInfo"/> and <see cref="AndroidDeviceInfo"/> are
/// present exactly when the account carries that link.
/// </summary>
public sealed record AccountInfo(
    string PlayerId,
    string? DisplayName,
    string? Username,
    string? Email,
    DateTimeOffset Created,
    GoogleLinkInfo? GoogleInfo,
    AndroidDeviceLinkInfo? AndroidDeviceInfo);

public sealed record GoogleLinkInfo(string GoogleId);

public sealed record AndroidDeviceLinkInfo(int LinkedDevices);

/// <summary>
/// Links a Google account with a fresh server auth code. With <see cref="ForceLink"/> the Google
/// account is taken over from any other player it is linked to, and replaces another Google account
/// linked to this player.
/// </summary>
public sealed record LinkGoogleAccountRequest(string ServerAuthCode, bool ForceLink = false);

/// <summary>
/// Links the device to the caller's account. Without <see cref="ForceLink"/> a device linked to
/// another account is refused with <see cref="BackendErrorCode.LinkedDeviceAlreadyClaimed"/> (1118);
/// with it the device moves to the caller.
/// </summary>
public sealed record LinkDeviceRequest(string DeviceId, string? DeviceModel = null, string? OperatingSystem = null, bool ForceLink = false);

/// <summary>Refused like the social-network login: there is no access token to check.</summary>
public sealed record LinkSocialNetworkRequest(bool ForceLink = false);

public sealed record AddUsernamePasswordRequest(string Email, string Password, string Username);

public sealed record AddUsernamePasswordAnswer(string Username);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameAnswer(string DisplayName);

/// <summary>Asks the local Google sign-in stand-in for a server auth code for a local account name.</summary>
public sealed record IssueLocalGoogleAuthCodeRequest(string AccountName);

public sealed record IssueLocalGoogleAuthCodeAnswer(string ServerAuthCode, DateTimeOffset ExpiresAt);
