namespace Shirokage.Backend.Storage.Sqlite;

/// <summary>
/// The page caches of the SQLite store, in KiB: the writer's and each pooled reader's, and how many
/// readers stay open between reads. The defaults suit a service with many players, whose boards and
/// accounts are read from memory; one player's database fits a small cache whole.
/// </summary>
public sealed record SqliteCacheSizes
{
    public int WriterKib { get; init; } = 64 * 1024;

    public int ReaderKib { get; init; } = 16 * 1024;

    /// <summary>Readers kept open for the next read; one past them is closed when its read ends.</summary>
    public int IdleReaders { get; init; } = int.MaxValue;

    /// <summary>Every size out of its range.</summary>
    public IEnumerable<string> Problems()
    {
        if (WriterKib < 1 || ReaderKib < 1)
        {
            yield return "The SQLite store's page caches must be 1 KiB or more.";
        }
        if (IdleReaders < 1)
        {
            yield return "The SQLite store must keep 1 idle reader or more.";
        }
    }
}
