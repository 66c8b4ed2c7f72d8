namespace Shirokage.Backend.Storage;

/// <summary>
/// The one storage interface of the service. The services write their rules as functions of a
/// reader or a writer; the store decides how those run (SQLite: one writer thread with group commit;
/// a server database: a transaction per unit). The statements behind the reader and the writer are
/// portable SQL, so another database is another implementation of this interface, not a rewrite.
/// </summary>
internal interface IBackendStore : IAsyncDisposable
{
    /// <summary>Runs <paramref name="read"/> on a consistent snapshot of committed data.</summary>
    T Read<T>(Func<IStoreReader, T> read);

    /// <summary>
    /// Runs a read of one statement, which is consistent by itself, so a server database can skip
    /// the snapshot's transaction and its round trips. A second statement throws.
    /// </summary>
    T ReadOne<T>(Func<IStoreReader, T> read);

    /// <summary>
    /// Runs <paramref name="write"/> as one atomic unit, serialised with every other write: it sees
    /// every write acknowledged before it, and either all of its changes are kept or none (an exception
    /// undoes them and fails the task with that exception). A store may run a unit more than once
    /// before one run is kept (a server database runs again a unit that lost to a concurrent one), so a
    /// unit changes nothing but through its writer, and its after-commit actions run for the kept run
    /// only. With <see cref="WriteDurability.Durable"/> the task completes only once the unit is on disk.
    /// </summary>
    Task<T> WriteAsync<T>(Func<IStoreWriter, T> write, WriteDurability durability = WriteDurability.Durable);

    /// <summary>Write units queued and not yet running.</summary>
    int PendingWrites { get; }

    /// <summary>Null while the store can keep writes; otherwise why it cannot (read-only, full, failing disk).</summary>
    Task<string?> CheckWritableAsync();
}

/// <summary>What an acknowledged write unit survives.</summary>
internal enum WriteDurability
{
    /// <summary>Survives a crash of the service and of the machine: it is on disk before it is acknowledged.</summary>
    Durable,

    /// <summary>
    /// Survives a crash of the service; a crash of the whole machine may undo the last moments of
    /// such units (until the next durable unit or checkpoint). Only for units whose loss costs nothing
    /// but a retry, such as the session of a login to an existing account.
    /// </summary>
    Relaxed,
}
