namespace Shirokage.Backend.Storage.Admin;

/// <summary>The changes only operators make, each written in the same unit as its audit line.</summary>
internal interface IAdminWriter : IWriteUnit
{
    /// <summary>Removes the player's inventory entry; answers whether there was one.</summary>
    bool RemoveInventoryEntry(long playerId, long entryId);

    /// <summary>Clears the player's display name and answers the version of this change, as <see cref="Accounts.IAccountWriter.SetDisplayName"/> does.</summary>
    long ClearDisplayName(long playerId);

    /// <summary>Removes the player's value of a statistic (its board entry); answers whether there was one.</summary>
    bool DeleteStatistic(long playerId, string name);

    /// <summary>Appends a line to the audit and answers its id.</summary>
    long InsertAudit(long at, string operatorName, string action, long? playerId, string detail, string reason);
}
