namespace Shirokage.Backend.Storage.Accounts;

internal sealed record StoredPlayer(
    long Id,
    long CreatedAt,
    string? DisplayName,
    string? Username,
    string? Email,
    string? PasswordHash);

/// <summary>
/// Wrong passwords in a row for one login name: from one client address, with until when that
/// address's password logins to it wait, and from every address together.
/// </summary>
internal readonly record struct PasswordFailures(int AddressFailures, long AddressLockedUntil, int AllFailures);

/// <summary>How the counts of wrong passwords are kept: one row per login name and client address, and one for all addresses.</summary>
internal static class PasswordFailureRows
{
    /// <summary>The address of the row that counts every address's wrong passwords; no client address is written so.</summary>
    public const string AllAddresses = "*";
}
