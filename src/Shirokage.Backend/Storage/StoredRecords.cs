namespace Shirokage.Backend.Storage;

internal sealed record StoredPlayer(
    long Id,
    long CreatedAt,
    string? DisplayName,
    string? Username,
    string? Email,
    string? PasswordHash);

internal sealed record StoredSession(long Id, long PlayerId, byte[] SecretHash, long ExpiresAt);

internal sealed record StoredInventoryEntry(long Id, string ItemId, int? RemainingUses);

internal sealed record StoredOrderLine(string ItemId, int Quantity, int UnitPrice);

internal sealed record StoredOrder(long Id, long PlayerId, OrderState State, string Currency, long Total, IReadOnlyList<StoredOrderLine> Lines);

internal enum OrderState
{
    Open = 0,
    Paid = 1,
    Confirmed = 2,
}

internal sealed record StoredStatistic(string Name, int Value, long ReachedSeq);

internal sealed record StoredReceipt(
    string OrderId,
    long PlayerId,
    string ProductId,
    string CurrencyCode,
    int PriceHundredths,
    long? PurchaseTime,
    long RedeemedAt);

/// <summary>One row of a statistic's board, as read when the leaderboards are rebuilt at start.</summary>
internal readonly record struct StatisticRow(long PlayerId, int Value, long ReachedSeq);

/// <summary>
/// A run the service started; the two report times are set once each, by the end-of-run functions,
/// and the level its replay reached once its record is verified.
/// </summary>
internal sealed record StoredRun(long Id, long PlayerId, long StartedAt, int StartLevel, int Buffs, long? EndGameAt, long? DropAt, int? VerifiedLevel = null);

/// <summary>The record of a player's best run on a board, with its kills.</summary>
internal sealed record StoredBestRun(int Kills, byte[] Record);

/// <summary>What the buffs consumed since the player's last run start bring into the next run.</summary>
internal readonly record struct RunCredit(int StartLevel, int Buffs);

/// <summary>
/// Wrong passwords in a row for one login name: from one client address, with until when that
/// address's password logins to it wait, and from every address together.
/// </summary>
internal readonly record struct PasswordFailures(int AddressFailures, long AddressLockedUntil, int AllFailures);

/// <summary>The two end-of-run reports a run accepts, once each.</summary>
internal enum RunReport
{
    EndGame,
    Drop,
}

/// <summary>How the counts of wrong passwords are kept: one row per login name and client address, and one for all addresses.</summary>
internal static class PasswordFailureRows
{
    /// <summary>The address of the row that counts every address's wrong passwords; no client address is written so.</summary>
    public const string AllAddresses = "*";
}
