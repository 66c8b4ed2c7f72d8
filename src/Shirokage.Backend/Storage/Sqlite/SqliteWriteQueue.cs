using System.Threading.Channels;

namespace Shirokage.Backend.Storage.Sqlite;

/// <summary>
/// The one writer: a thread that owns the write connection and commits queued units together
/// ("group commit"). Each unit runs inside its own savepoint, so a unit that fails is undone alone;
/// the batch is committed with one fsync (none when every unit of it is relaxed), and only then are the units' tasks completed and their
/// after-commit actions run. Units therefore run one at a time, in arrival order, and every
/// acknowledged unit is on disk. After a batch, a WAL past an eighth of its limit is reported to the
/// store, whose own connection checkpoints it off this thread (one that must have the log to itself
/// runs between two batches, see <see cref="BetweenBatches"/>); one grown past its limit all the same
/// is checkpointed and truncated here, between transactions: a passive checkpoint beside continuous
/// writes never lets the log start over, so without this the WAL would grow for as long as writes go on.
/// </summary>
internal sealed class SqliteWriteQueue : IDisposable
{
    /// <summary>Units committed together at most; bounds how long one commit holds its first unit back.</summary>
    private const int MaxBatch = 256;

    private readonly Channel<IWriteUnit> _queue = Channel.CreateUnbounded<IWriteUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqlStoreSession _session;
    private readonly ILogger _logger;
    private readonly Thread _thread;
    private readonly string? _walPath;
    private readonly long _walLimitBytes;
    private readonly Action? _walGrowing;
    private readonly object _checkpoints;
    private readonly object _batchTurn = new();
    private bool _synchronousFull = true;

    /// <param name="walGrowing">Told after a batch that left the WAL past an eighth of its limit, so that checkpoints elsewhere keep it short.</param>
    /// <param name="checkpoints">Held by whoever checkpoints the WAL: SQLite runs one checkpoint at a time and answers any other busy, so the writer's waits its turn.</param>
    public SqliteWriteQueue(SqlStoreSession session, ILogger logger, string? walPath = null, long walLimitBytes = long.MaxValue, Action? walGrowing = null, object? checkpoints = null)
    {
        _walGrowing = walGrowing;
        _checkpoints = checkpoints ?? new object();
        _session = session;
        _logger = logger;
        _walPath = walPath;
        _walLimitBytes = walLimitBytes;
        _thread = new Thread(Run) { IsBackground = true, Name = "Shirokage store writer" };
        _thread.Start();
    }

    /// <summary>Units queued and not yet taken into a batch.</summary>
    public int Pending => Volatile.Read(ref _pending);

    // The single reader's channel cannot count its items, so the queue counts them itself.
    private int _pending;

    /// <summary>The store fault of the last batch that failed for one, until a batch commits again.</summary>
    public string? WriteFault { get; private set; }

    public Task<T> Enqueue<T>(Func<IStoreWriter, T> work, WriteDurability durability)
    {
        var unit = new WriteUnit<T>(work, durability);
        Interlocked.Increment(ref _pending);
        if (!_queue.Writer.TryWrite(unit))
        {
            Interlocked.Decrement(ref _pending);
            throw new ObjectDisposedException(nameof(SqliteWriteQueue), "The store is closed.");
        }
        return unit.Task;
    }

    /// <summary>
    /// Runs <paramref name="action"/> between two batches, holding the writer back until it returns: for
    /// a checkpoint that must have the database to itself, which then waits only for the batch under
    /// way rather than retrying against the writer's transactions, and holds the writer no longer
    /// than it runs.
    /// </summary>
    public void BetweenBatches(Action action)
    {
        lock (_batchTurn)
        {
            action();
        }
    }

    /// <summary>Stops taking units, lets the queued ones finish, and closes the connection.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _thread.Join();
        _session.Dispose();
    }

    private void Run()
    {
        var batch = new List<IWriteUnit>(MaxBatch);
        var reader = _queue.Reader;
        while (WaitForWork(reader))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var unit))
            {
                batch.Add(unit);
            }
            Interlocked.Add(ref _pending, -batch.Count);
            Metrics.ServiceMetrics.WriteBatchSize.Record(batch.Count);
            lock (_batchTurn)
            {
                RunBatch(batch);
            }
            batch.Clear();
            TruncateLongWal();
        }
    }

    private void TruncateLongWal()
    {
        if (_walPath is null)
        {
            return;
        }
        try
        {
            var wal = new FileInfo(_walPath);
            if (!wal.Exists)
            {
                return;
            }
            if (wal.Length > _walLimitBytes)
            {
                lock (_checkpoints)
                {
                    _session.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
                }
            }
            else if (wal.Length > _walLimitBytes / 8)
            {
                _walGrowing?.Invoke();
            }
        }
        catch (Exception error) when (error is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogWarning(error, "Truncating the WAL failed; the next batch tries again.");
        }
    }

    /// <summary>
    /// Errors of the database file itself (read-only, full, I/O, not a database) rather than of one
    /// unit's statements: the caller hears that the service cannot store anything right now.
    /// </summary>
    private static Exception AsStoreFault(Exception error) =>
        error is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 8 or 10 or 11 or 13 or 14 or 26 } sqlite
            ? new StoreUnavailableException("The database cannot be written: " + sqlite.Message)
            : error;

    private static bool WaitForWork(ChannelReader<IWriteUnit> reader)
    {
        var wait = reader.WaitToReadAsync();
        return wait.IsCompleted ? wait.Result : wait.AsTask().GetAwaiter().GetResult();
    }

    private void RunBatch(List<IWriteUnit> batch)
    {
        try
        {
            // A commit waits for the disk only when some unit of the batch needs it to.
            var durable = batch.Exists(unit => unit.Durability == WriteDurability.Durable);
            if (durable != _synchronousFull)
            {
                _session.Execute(durable ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
                _synchronousFull = durable;
            }
            _session.Execute("BEGIN IMMEDIATE");
        }
        catch (Exception error)
        {
            _logger.LogError(error, "The store could not begin a write transaction.");
            var fault = AsStoreFault(error);
            WriteFault = fault is StoreUnavailableException ? fault.Message : WriteFault;
            foreach (var unit in batch)
            {
                unit.Fail(fault);
            }
            return;
        }

        var transactionBroken = false;
        var storeFault = false;
        foreach (var unit in batch)
        {
            if (transactionBroken)
            {
                unit.Fail(new StoreUnavailableException("An earlier write of the same commit failed the transaction."));
                continue;
            }
            try
            {
                _session.Execute("SAVEPOINT unit");
                unit.Execute(_session);
                _session.Execute("RELEASE unit");
                unit.AfterCommit = _session.TakeAfterCommit();
            }
            catch (Exception error)
            {
                _session.TakeAfterCommit();
                var fault = AsStoreFault(error);
                if (fault is StoreUnavailableException)
                {
                    WriteFault = fault.Message;
                    storeFault = true;
                }
                unit.Fail(fault);
                transactionBroken = !TryUndoUnit();
            }
        }

        try
        {
            _session.Execute(transactionBroken ? "ROLLBACK" : "COMMIT");
        }
        catch (Exception error)
        {
            _logger.LogError(error, "The store could not commit {Count} writes; they are undone.", batch.Count);
            TryRollback();
            transactionBroken = true;
            WriteFault = AsStoreFault(error).Message;
        }
        if (!transactionBroken && !storeFault)
        {
            WriteFault = null;
        }

        foreach (var unit in batch)
        {
            if (transactionBroken)
            {
                unit.Fail(new StoreUnavailableException("The write could not be committed."));
            }
            else
            {
                unit.Complete(_logger);
            }
        }
    }

    private bool TryUndoUnit()
    {
        try
        {
            _session.Execute("ROLLBACK TO unit");
            _session.Execute("RELEASE unit");
            return true;
        }
        catch (Exception error)
        {
            _logger.LogError(error, "The store could not undo a failed write; the whole commit is undone.");
            return false;
        }
    }

    private void TryRollback()
    {
        try
        {
            _session.Execute("ROLLBACK");
        }
        catch (Exception error)
        {
            _logger.LogDebug(error, "Rollback after a failed commit failed; SQLite has already rolled back.");
        }
    }

    private interface IWriteUnit
    {
        WriteDurability Durability { get; }

        List<Action>? AfterCommit { set; }

        void Execute(SqlStoreSession session);

        void Fail(Exception error);

        void Complete(ILogger logger);
    }

    private sealed class WriteUnit<T>(Func<IStoreWriter, T> work, WriteDurability durability) : IWriteUnit
    {
        public WriteDurability Durability { get; } = durability;

        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _completion.Task;

        public List<Action>? AfterCommit { private get; set; }

        public void Execute(SqlStoreSession session) => _result = work(session);

        public void Fail(Exception error)
        {
            if (!_failed)
            {
                _failed = true;
                _completion.TrySetException(error);
            }
        }

        public void Complete(ILogger logger)
        {
            if (_failed)
            {
                return;
            }
            if (AfterCommit is { } actions)
            {
                foreach (var action in actions)
                {
                    try
                    {
                        action();
                    }
                    catch (Exception error)
                    {
                        logger.LogError(error, "An after-commit action failed.");
                    }
                }
            }
            _completion.TrySetResult(_result!);
        }
    }
}
