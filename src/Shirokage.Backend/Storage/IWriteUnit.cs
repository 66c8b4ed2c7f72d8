namespace Shirokage.Backend.Storage;

/// <summary>What every writer of a domain offers: the unit of work it writes in.</summary>
internal interface IWriteUnit
{
    /// <summary>Runs <paramref name="action"/> once this unit is committed; never when it is undone.</summary>
    void AfterCommit(Action action);
}
