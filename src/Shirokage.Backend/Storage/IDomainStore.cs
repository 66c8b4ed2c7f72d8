namespace Shirokage.Backend.Storage;

/// <summary>
/// The store as the services of one domain see it: reads through <typeparamref name="TReader"/>,
/// write units through <typeparamref name="TWriter"/>. <see cref="IBackendStore"/> is every domain's
/// store at once, so a service that serves one domain takes this narrower view of it.
/// </summary>
internal interface IDomainStore<out TReader, out TWriter>
{
    /// <summary>Runs <paramref name="read"/> on a consistent snapshot of committed data.</summary>
    T Read<T>(Func<TReader, T> read);

    /// <summary>
    /// Runs a read of one statement, which is consistent by itself, so a server database can skip
    /// the snapshot's transaction and its round trips. A second statement throws.
    /// </summary>
    T ReadOne<T>(Func<TReader, T> read);

    /// <summary>
    /// Runs <paramref name="write"/> as one atomic unit, serialised with every other write: it sees
    /// every write acknowledged before it, and either all of its changes are kept or none (an exception
    /// undoes them and fails the task with that exception). A store may run a unit more than once
    /// before one run is kept (a server database runs again a unit that lost to a concurrent one), so a
    /// unit changes nothing but through its writer, and its after-commit actions run for the kept run
    /// only. With <see cref="WriteDurability.Durable"/> the task completes only once the unit is on disk.
    /// </summary>
    Task<T> WriteAsync<T>(Func<TWriter, T> write, WriteDurability durability = WriteDurability.Durable);
}
