using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.Accounts;

/// <summary>The shapes of what accounts are made of, each refused with a message that says the rule.</summary>
internal static class AccountRules
{
    public const int MaxDeviceIdLength = 128;
    public const int MaxDeviceTextLength = 128;
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 20;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;

    public static void CheckTitle(string titleId, string expected)
    {
        if (!string.Equals(titleId, expected, StringComparison.Ordinal))
        {
            throw new BackendException(BackendErrorCode.InvalidTitleId, $"The title id '{Shorten(titleId)}' is not this service's title.");
        }
    }

    public static void CheckDevice(string deviceId, string? model, string? operatingSystem)
    {
        if (deviceId.Length is 0 or > MaxDeviceIdLength || HasControl(deviceId))
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"The device id must have 1 to {MaxDeviceIdLength} printable characters.");
        }
        // An absent model or operating system passes, because comparing a null length with the
        // limit gives false.
        if (model?.Length > MaxDeviceTextLength || operatingSystem?.Length > MaxDeviceTextLength)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"The device model and operating system have at most {MaxDeviceTextLength} characters each.");
        }
    }

    public static bool IsUsername(string username) =>
        username.Length is >= MinUsernameLength and <= MaxUsernameLength
        && username.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public static void CheckUsername(string username)
    {
        if (!IsUsername(username))
        {
            throw new BackendException(
                BackendErrorCode.InvalidUsername,
                $"A user name has {MinUsernameLength} to {MaxUsernameLength} characters: letters A-Z, digits, '_', '-' and '.'.");
        }
    }

    public static bool IsEmail(string email)
    {
        var at = email.IndexOf('@', StringComparison.Ordinal);
        return email.Length <= MaxEmailLength
            && at > 0
            && at == email.LastIndexOf('@')
            && email.IndexOf('.', at) > at + 1
            && !email.EndsWith('.')
            && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }

    public static void CheckEmail(string email)
    {
        if (!IsEmail(email))
        {
            throw new BackendException(BackendErrorCode.InvalidEmail, "The e-mail address is not of the form name@domain.example.");
        }
    }

    public static void CheckPassword(string password)
    {
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
        {
            throw new BackendException(BackendErrorCode.InvalidPassword, $"A password has {MinPasswordLength} to {MaxPasswordLength} characters.");
        }
    }

    /// <summary>
    /// Lower-cases without regard to culture, so "Anna" and "anna" share one key. Stored keys and
    /// lookups must both come from here; changing the folding would stop existing accounts from
    /// being found.
    /// </summary>
    public static string Key(string text) => text.ToLowerInvariant();

    private static bool HasControl(string text) => text.Any(char.IsControl);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
