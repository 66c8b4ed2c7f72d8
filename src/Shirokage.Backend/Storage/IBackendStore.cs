namespace Shirokage.Backend.Storage;

/// <summary>
/// The one storage interface of the service: the store of every domain at once. The services write
/// their rules as functions of a reader or a writer; the store decides how those run (SQLite: one
/// writer thread with group commit; a server database: a transaction per unit). The statements behind
/// the reader and the writer are portable SQL, so another database is another implementation of this
/// interface, not a rewrite.
/// </summary>
internal interface IBackendStore : IDomainStore<IStoreReader, IStoreWriter>, IAsyncDisposable
{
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
