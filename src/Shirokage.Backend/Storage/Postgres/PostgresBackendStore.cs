using System.Collections.Concurrent;
using System.Data;
using Npgsql;

namespace Shirokage.Backend.Storage.Postgres;

/// <summary>
/// The store of a service run as several instances: one PostgreSQL database they all share. Each
/// write unit is its own serializable transaction, run by one of a fixed set of writer threads of
/// this process on a pooled connection; the database orders the transactions of every
/// instance as if they ran one at a time, and a unit that lost such a conflict is rolled back and run
/// again (alone, after a few losses: <see cref="PostgresWriteTurns"/>). So writes of different players
/// run side by side, within an instance and across instances, and the database's group commit shares
/// one flush of its log between concurrent commits.
/// Reads run on pooled connections, on a repeatable-read snapshot, and wait for no writer.
/// The rules that money and redemptions rest on (no balance below zero, one entry per receipt, one
/// stack per item) are constraints of the tables, so they hold whatever a process does.
/// </summary>
internal sealed class PostgresBackendStore : IBackendStore
{
    /// <summary>Write transactions one process runs at once; each holds one connection while it runs.</summary>
    public const int DefaultWriterCount = 16;

    /// <summary>Runs of a unit beside the other writers before it runs alone.</summary>
    private const int SharedAttempts = 3;

    /// <summary>Runs of one unit at most before the conflicts are reported as the store being busy; a unit run alone meets none.</summary>
    private const int MaxAttempts = 6;

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _durableSource;
    private readonly NpgsqlDataSource _relaxedSource;
    private readonly BlockingCollection<PendingUnit> _queue = [];
    private readonly Thread[] _writers;
    private readonly PostgresWriteTurns _turns;
    private readonly WriteProbe _probe;
    private int _disposed;

    private PostgresBackendStore(NpgsqlDataSource source, NpgsqlDataSource durableSource, NpgsqlDataSource relaxedSource, PostgresWriteTurns turns, int writerCount)
    {
        _source = source;
        _durableSource = durableSource;
        _relaxedSource = relaxedSource;
        _turns = turns;
        _probe = new WriteProbe(this);
        _writers = new Thread[writerCount];
        for (var i = 0; i < writerCount; i++)
        {
            _writers[i] = new Thread(RunWriter) { IsBackground = true, Name = "Shirokage store writer " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            _writers[i].Start();
        }
    }

    public static PostgresBackendStore Open(string connectionString, int writerCount = DefaultWriterCount)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new InvalidOperationException("Backend:Postgres:ConnectionString must be set when Backend:Store is postgres.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(writerCount, 1);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: let each pooled connection keep them prepared.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 128;
        }
        // Every setting this store changes is scoped to a transaction, so a connection handed back to
        // the pool has nothing to reset; skipping the reset spares the server work at each checkout.
        builder.NoResetOnClose = true;
        var readSource = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        var turns = new PostgresWriteTurns(builder.ConnectionString);
        // Writes find their rows through indexes even where a table is small enough to scan whole: a
        // scan's serializable check covers the whole table, so every write beside it would conflict.
        var options = builder.Options is { Length: > 0 } given ? given + " " : "";
        builder.Options = options + "-c enable_seqscan=off";
        var durableSource = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        builder.Options = options + "-c enable_seqscan=off -c synchronous_commit=off";
        var relaxedSource = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        try
        {
            using var connection = readSource.OpenConnection();
            PostgresSchema.Migrate(connection);
        }
        catch
        {
            readSource.Dispose();
            durableSource.Dispose();
            relaxedSource.Dispose();
            turns.Dispose();
            throw;
        }
        return new PostgresBackendStore(readSource, durableSource, relaxedSource, turns, writerCount);
    }

    public T Read<T>(Func<IStoreReader, T> read) => WithReader(session =>
    {
        // The BEGIN goes out with the first statement rather than on its own.
        using var transaction = session.Connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = read(session);
        transaction.Commit();
        return result;
    });

    public T ReadOne<T>(Func<IStoreReader, T> read) => WithReader(session =>
    {
        // Each read has a session of its own, so the limit goes with it.
        session.SingleStatement = true;
        return read(session);
    });

    public Task<T> WriteAsync<T>(Func<IStoreWriter, T> write, WriteDurability durability = WriteDurability.Durable)
    {
        var unit = new PendingUnit<T>(write, durability);
        try
        {
            _queue.Add(unit);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PostgresBackendStore), "The store is closed.");
        }
        return unit.Task;
    }

    public Task<string?> CheckWritableAsync() => _probe.CheckAsync();

    public int PendingWrites => _queue.Count;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _probe.Dispose();
        // The writers finish what is queued, then stop.
        _queue.CompleteAdding();
        foreach (var writer in _writers)
        {
            writer.Join();
        }
        _queue.Dispose();
        _turns.Dispose();
        await _source.DisposeAsync().ConfigureAwait(false);
        await _durableSource.DisposeAsync().ConfigureAwait(false);
        await _relaxedSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Runs a read on a pooled connection; a fault of the database or the way to it answers as the store being unavailable.</summary>
    private T WithReader<T>(Func<SqlStoreSession, T> read)
    {
        try
        {
            using var session = OpenSession(_source);
            return read(session);
        }
        catch (Exception error) when (IsUnavailable(error) && error is not StoreUnavailableException)
        {
            throw new StoreUnavailableException("The database cannot be read: " + error.Message);
        }
    }

    private void RunWriter()
    {
        foreach (var unit in _queue.GetConsumingEnumerable())
        {
            Run(unit);
        }
    }

    /// <summary>
    /// One unit in one serializable transaction, run again while it loses to concurrent writes. A unit
    /// that fails on its own is undone and reports its error; a fault of the database or the way to it
    /// fails the unit as the store being unavailable.
    /// </summary>
    private void Run(PendingUnit unit)
    {
        // Relaxed units commit on connections that acknowledge before the log is flushed: a crash of
        // the database's machine may undo such units, a crash of the service cannot.
        var source = unit.Durability == WriteDurability.Relaxed ? _relaxedSource : _durableSource;
        for (var attempt = 1; ; attempt++)
        {
            var alone = attempt > SharedAttempts;
            IDisposable? turn = null;
            SqlStoreSession? session = null;
            NpgsqlTransaction? transaction = null;
            List<Action>? afterCommit;
            try
            {
                turn = alone ? _turns.TakeAlone() : null;
                session = OpenSession(source);
                transaction = ((NpgsqlConnection)session.Connection).BeginTransaction(IsolationLevel.Serializable);
                if (!alone)
                {
                    PostgresWriteTurns.TakeShared(session);
                }
                unit.Execute(session);
                transaction.Commit();
                afterCommit = session.TakeAfterCommit();
            }
            catch (PostgresException conflict) when (IsConflict(conflict) && attempt < MaxAttempts)
            {
                TryRollBack(transaction);
                Metrics.ServiceMetrics.UnitsRunAgain.Add(1);
                if (attempt < SharedAttempts)
                {
                    // Spread the next runs of units that collided, so that they do not meet again at once.
                    Thread.Sleep(Random.Shared.Next(0, 1 << attempt));
                }
                continue;
            }
            catch (Exception error)
            {
                TryRollBack(transaction);
                unit.Fail(error switch
                {
                    StoreUnavailableException => error,
                    PostgresException busy when IsConflict(busy) => new StoreUnavailableException("The write kept conflicting with concurrent writes; try again."),
                    _ when IsUnavailable(error) => new StoreUnavailableException("The database cannot be written: " + error.Message),
                    _ => error,
                });
                return;
            }
            finally
            {
                transaction?.Dispose();
                session?.Dispose();
                turn?.Dispose();
            }
            Complete(unit, afterCommit);
            return;
        }
    }

    private static void Complete(PendingUnit unit, List<Action>? afterCommit)
    {
        try
        {
            foreach (var action in afterCommit ?? [])
            {
                action();
            }
        }
        finally
        {
            // Committed either way: the unit's answer must not wait on what follows the commit.
            unit.Complete();
        }
    }

    private static void TryRollBack(NpgsqlTransaction? transaction)
    {
        if (transaction is null)
        {
            return;
        }
        try
        {
            transaction.Rollback();
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException)
        {
            // The connection is gone or broken; the server undoes the transaction with it.
        }
    }

    private static SqlStoreSession OpenSession(NpgsqlDataSource source) =>
        new(OpenConnection(source), nextStatisticSeqSql: "SELECT nextval('statistic_seq')", arrayParameters: true, writingWith: true);

    private static NpgsqlConnection OpenConnection(NpgsqlDataSource source)
    {
        try
        {
            return source.OpenConnection();
        }
        catch (Exception error) when (IsUnavailable(error))
        {
            throw new StoreUnavailableException("The database cannot be reached: " + error.Message);
        }
    }

    /// <summary>The database refused the transaction for the order of concurrent ones: running it again is the remedy.</summary>
    private static bool IsConflict(PostgresException error) =>
        error.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    /// <summary>A fault of the database or the way to it rather than of the unit: a lost connection, a full disk, a database made read-only, a server shutting down.</summary>
    private static bool IsUnavailable(Exception error) => error switch
    {
        PostgresException server => server.SqlState == PostgresErrorCodes.ReadOnlySqlTransaction
            || server.SqlState.StartsWith("08", StringComparison.Ordinal)
            || server.SqlState.StartsWith("53", StringComparison.Ordinal)
            || server.SqlState.StartsWith("57", StringComparison.Ordinal)
            || server.SqlState.StartsWith("58", StringComparison.Ordinal),
        StoreUnavailableException => true,
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    private abstract class PendingUnit(WriteDurability durability)
    {
        public WriteDurability Durability { get; } = durability;

        public abstract void Execute(IStoreWriter writer);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingUnit<T>(Func<IStoreWriter, T> write, WriteDurability durability) : PendingUnit(durability)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Execute(IStoreWriter writer) => _result = write(writer);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception error) => _done.TrySetException(error);
    }
}
