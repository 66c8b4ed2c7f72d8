using Npgsql;

namespace Shirokage.Backend.Storage.Postgres;

/// <summary>
/// The store of a service run as several instances: one PostgreSQL database they all share. The
/// write units of a process queue for one writer, which runs those waiting together in one
/// transaction (each in its own savepoint, so each is kept or undone whole) after taking one
/// transaction-scoped advisory lock: units are serialised across every instance exactly as the
/// embedded store serialises them in its one writer thread, and a burst pays one commit. Reads run
/// on pooled connections, on a repeatable-read snapshot, and wait for no writer.
/// The rules that money and redemptions rest on (no balance below zero, one entry per receipt, one
/// stack per item) are constraints of the tables, so they hold whatever a process does.
/// </summary>
internal sealed class PostgresBackendStore : IBackendStore
{
    /// <summary>The advisory lock key every write unit takes.</summary>
    private const long WriteLock = 0x5348_4952_4F00_0002;

    /// <summary>The most units one transaction takes.</summary>
    private const int MaxBatch = 128;


    private readonly NpgsqlDataSource _source;
    private readonly Lock _queueGate = new();
    private readonly List<PendingUnit> _queue = [];
    private bool _draining;
    private int _disposed;

    private readonly WriteProbe _probe;

    private PostgresBackendStore(NpgsqlDataSource source)
    {
        _probe = new WriteProbe(this);
        _source = source;
    }

    public static PostgresBackendStore Open(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new InvalidOperationException("Backend:Postgres:ConnectionString must be set when Backend:Store is postgres.");
        }
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: let each pooled connection keep them prepared.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 128;
        }
        var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        try
        {
            using var connection = source.OpenConnection();
            PostgresSchema.Migrate(connection);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return new PostgresBackendStore(source);
    }

    public T Read<T>(Func<IStoreReader, T> read)
    {
        using var session = OpenSession();
        session.Execute("BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY");
        var result = read(session);
        session.Execute("COMMIT");
        return result;
    }

    public Task<T> WriteAsync<T>(Func<IStoreWriter, T> write, WriteDurability durability = WriteDurability.Durable)
    {
        var unit = new PendingUnit<T>(write, durability);
        bool start;
        lock (_queueGate)
        {
            _queue.Add(unit);
            start = !_draining;
            _draining = true;
        }
        if (start)
        {
            _ = Task.Run(Drain);
        }
        return unit.Task;
    }

    public Task<string?> CheckWritableAsync() => _probe.CheckAsync();

    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _probe.Dispose();
            return _source.DisposeAsync();
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Runs the queued units of this process, as many at once as have queued meanwhile: one
    /// transaction (one lock of the database, one flush of its log) for the lot, each unit inside its
    /// own savepoint, so a unit that fails is undone alone and the others are kept.
    /// </summary>
    private void Drain()
    {
        while (true)
        {
            List<PendingUnit> batch;
            lock (_queueGate)
            {
                if (_queue.Count == 0)
                {
                    _draining = false;
                    return;
                }
                batch = _queue.GetRange(0, Math.Min(MaxBatch, _queue.Count));
                _queue.RemoveRange(0, batch.Count);
            }
            RunBatch(batch);
        }
    }

    private void RunBatch(List<PendingUnit> batch)
    {
        var kept = new List<(PendingUnit Unit, List<Action>? AfterCommit)>(batch.Count);
        SqlStoreSession? session = null;
        try
        {
            session = OpenSession();
            session.Execute("BEGIN");
            session.Execute("SELECT pg_advisory_xact_lock(" + WriteLock.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            if (batch.TrueForAll(unit => unit.Durability == WriteDurability.Relaxed))
            {
                // Acknowledged before the WAL is flushed: a crash of the database's machine may undo these, a crash of the service cannot.
                session.Execute("SET LOCAL synchronous_commit = off");
            }
            foreach (var unit in batch)
            {
                session.Execute("SAVEPOINT unit");
                try
                {
                    unit.Execute(session);
                    session.Execute("RELEASE unit");
                    kept.Add((unit, session.TakeAfterCommit()));
                }
                catch (Exception error) when (!IsUnavailable(error))
                {
                    session.Execute("ROLLBACK TO unit");
                    session.Execute("RELEASE unit");
                    session.TakeAfterCommit();
                    unit.Fail(error);
                }
            }
            session.Execute("COMMIT");
        }
        catch (Exception error)
        {
            if (session is not null)
            {
                TryRollBack(session);
            }
            Exception fault = IsUnavailable(error) ? new StoreUnavailableException("The database cannot be written: " + error.Message) : error;
            foreach (var unit in batch)
            {
                unit.Fail(fault);
            }
            return;
        }
        finally
        {
            session?.Dispose();
        }
        foreach (var (unit, afterCommit) in kept)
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
    }

    private static void TryRollBack(SqlStoreSession session)
    {
        try
        {
            session.Execute("ROLLBACK");
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException)
        {
            // The connection is gone or broken; the server undoes the transaction with it.
        }
    }

    private SqlStoreSession OpenSession() => new(OpenConnection(), nextStatisticSeqSql: "SELECT nextval('statistic_seq')", arrayParameters: true);

    private NpgsqlConnection OpenConnection()
    {
        try
        {
            return _source.OpenConnection();
        }
        catch (Exception error) when (IsUnavailable(error))
        {
            throw new StoreUnavailableException("The database cannot be reached: " + error.Message);
        }
    }

    /// <summary>A fault of the database or the way to it rather than of the unit: a lost connection, a full disk, a database made read-only, a server shutting down.</summary>
    private static bool IsUnavailable(Exception error) => error switch
    {
        PostgresException server => server.SqlState == PostgresErrorCodes.ReadOnlySqlTransaction
            || server.SqlState.StartsWith("08", StringComparison.Ordinal)
            || server.SqlState.StartsWith("53", StringComparison.Ordinal)
            || server.SqlState.StartsWith("57", StringComparison.Ordinal)
            || server.SqlState.StartsWith("58", StringComparison.Ordinal),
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
