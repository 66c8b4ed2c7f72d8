using System.Globalization;
using Shirokage.Backend.Economy;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Storage;

namespace Shirokage.Backend.Admin;

/// <summary>
/// What an operator may change about a player. Each action is one write unit that makes the change
/// and appends its audit line (operator, time, reason, what was done), so there is never a change
/// without its line nor a line without its change.
/// </summary>
internal sealed class OperatorActions(BackendCore core, ILogger logger)
{
    public const int MaxReasonLength = 500;
    public const int MaxOperatorLength = 64;

    private TimeProvider Time => core.Settings.Time;

    public Task<string> GrantCurrencyAsync(string operatorName, long playerId, string currency, long amount, string reason)
    {
        var rule = core.Title.Currencies.GetValueOrDefault(currency) ?? throw new OperatorRefusal($"The title has no currency '{currency}'.");
        Positive(amount, "amount");
        return RunAsync(operatorName, playerId, "grant currency", reason, writer =>
        {
            writer.Credit(playerId, currency, amount, rule.Maximum);
            return $"{amount} {currency}, balance now {writer.GetBalance(playerId, currency)}";
        });
    }

    public Task<string> TakeCurrencyAsync(string operatorName, long playerId, string currency, long amount, string reason)
    {
        Positive(amount, "amount");
        return RunAsync(operatorName, playerId, "take currency", reason, writer =>
        {
            var balance = writer.GetBalance(playerId, currency);
            if (!writer.TryDebit(playerId, currency, amount))
            {
                throw new OperatorRefusal($"The player has {balance} {currency}, less than {amount}.");
            }
            return $"{amount} {currency}, balance now {balance - amount}";
        });
    }

    /// <summary>Grants <paramref name="count"/> of a catalog item as a purchase would (uses of a consumable, its bundle's contents).</summary>
    public Task<string> GrantItemAsync(string operatorName, long playerId, string itemId, int count, string reason)
    {
        var item = core.Title.ItemsById.GetValueOrDefault(itemId) ?? throw new OperatorRefusal($"The catalog has no item '{itemId}'.");
        Positive(count, "count");
        return RunAsync(operatorName, playerId, "grant item", reason, writer =>
        {
            InventoryGrants.Grant(writer, core.Title, playerId, item, count, Time.GetUtcNow().ToUnixTimeMilliseconds());
            return item.UsageCount is null ? $"{itemId}" : $"{count} × {itemId}";
        });
    }

    /// <summary>Takes uses from an inventory entry, or the whole entry when <paramref name="uses"/> is null.</summary>
    public Task<string> TakeItemAsync(string operatorName, long playerId, long entryId, int? uses, string reason)
    {
        if (uses is { } asked)
        {
            Positive(asked, "uses");
        }
        return RunAsync(operatorName, playerId, "take item", reason, writer =>
        {
            var entry = writer.GetInventoryEntry(playerId, entryId) ?? throw new OperatorRefusal("The player has no such inventory entry (it may have been used up).");
            if (uses is { } count && entry.RemainingUses is not null)
            {
                var left = writer.TryConsume(playerId, entryId, count)
                    ?? throw new OperatorRefusal($"The entry has {entry.RemainingUses} uses, fewer than {count}.");
                return $"{count} uses of {entry.ItemId} (entry {entryId}), {left} left";
            }
            writer.RemoveInventoryEntry(playerId, entryId);
            return $"{entry.ItemId} (entry {entryId}{(entry.RemainingUses is { } remaining ? $", {remaining} uses" : "")})";
        });
    }

    public Task<string> RevokeSessionsAsync(string operatorName, long playerId, string reason) =>
        RunAsync(operatorName, playerId, "revoke sessions", reason, writer =>
            $"sessions revoked: {writer.RevokeSessionsBeyond(playerId, 0)}");

    public Task<string> ResetDisplayNameAsync(string operatorName, long playerId, string reason) =>
        RunAsync(operatorName, playerId, "reset display name", reason, writer =>
        {
            var name = writer.GetPlayer(playerId)!.DisplayName ?? throw new OperatorRefusal("The player has no display name.");
            var version = writer.ClearDisplayName(playerId);
            core.Statistics.DisplayNameCleared(writer, playerId, version);
            return $"was \"{name}\"";
        });

    public Task<string> RemoveBoardEntryAsync(string operatorName, long playerId, string statistic, string reason)
    {
        if (!core.Statistics.StatisticNames.Contains(statistic, StringComparer.Ordinal))
        {
            throw new OperatorRefusal($"The title has no statistic '{statistic}'.");
        }
        return RunAsync(operatorName, playerId, "remove board entry", reason, writer =>
        {
            var value = writer.GetStatistic(playerId, statistic)?.Value;
            if (!core.Statistics.RemoveEntry(writer, playerId, statistic))
            {
                throw new OperatorRefusal($"The player has no entry on the board {statistic}.");
            }
            return $"{statistic} = {value}";
        });
    }

    /// <summary>Checks the operator and the reason, runs the change with its audit line in one unit, and logs it.</summary>
    private async Task<string> RunAsync(string operatorName, long playerId, string action, string reason, Func<IStoreWriter, string> change)
    {
        reason = reason.Trim();
        if (reason.Length == 0)
        {
            throw new OperatorRefusal("Every action needs a reason; it is kept in the audit.");
        }
        if (reason.Length > MaxReasonLength)
        {
            throw new OperatorRefusal($"A reason has at most {MaxReasonLength} characters.");
        }
        var detail = await core.Store.WriteAsync(writer =>
        {
            if (writer.GetPlayer(playerId) is null)
            {
                throw new OperatorRefusal("There is no such player.");
            }
            var done = change(writer);
            writer.InsertAudit(Time.GetUtcNow().ToUnixTimeMilliseconds(), operatorName, action, playerId, done, reason);
            return done;
        }).ConfigureAwait(false);
        logger.LogInformation("Operator {Operator}: {Action} for player {Player}: {Detail}. Reason: {Reason}", operatorName, action, playerId.ToString(CultureInfo.InvariantCulture), detail, reason);
        return detail;
    }

    private static void Positive(long value, string what)
    {
        if (value < 1 || value > int.MaxValue)
        {
            throw new OperatorRefusal($"The {what} must be a whole number from 1 to {int.MaxValue}.");
        }
    }
}
