using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Shirokage.Backend.Storage.Sqlite;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, committed with synchronous FULL, so that a
/// commit is on disk before it is acknowledged (NORMAL for a batch of relaxed units only). Writes go through the one writer thread of
/// <see cref="SqliteWriteQueue"/>; reads run on pooled read-only connections, which WAL lets run
/// beside the writer. Checkpoints run on their own connection, off the writer's path (see
/// <see cref="CheckpointLoop"/>), and start the log over at half the WAL's limit; the writer truncates a
/// WAL grown past its limit all the same between batches, and journal_size_limit trims the file back
/// after the log starts over, so the WAL stays bounded under continuous writes.
/// </summary>
internal sealed class SqliteBackendStore : IBackendStore
{
    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly string _readConnectionString;
    private readonly ConcurrentBag<SqlStoreSession> _readers = [];
    private readonly SqliteWriteQueue _writer;
    private readonly SqliteConnection _checkpointConnection;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _checkpoints;
    private int _disposed;

    private readonly WriteProbe _probe;
    private readonly string _walPath = "";
    private readonly long _walLimitBytes;
    private readonly SemaphoreSlim _checkpointWanted = new(0, 1);
    private readonly object _checkpointTurn = new();
    private readonly long _pageSize;

    /// <summary>What the WAL adds to each page it logs.</summary>
    private const int WalFrameHeaderBytes = 24;

    private readonly SqliteCacheSizes _caches;

    private SqliteBackendStore(string databasePath, ILogger logger, long walLimitBytes, SqliteCacheSizes caches)
    {
        _caches = caches;
        _probe = new WriteProbe(this);
        _logger = logger;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connectionString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadOnly;
        _readConnectionString = builder.ToString();

        var writeConnection = Open(_connectionString);
        Pragma(writeConnection, "PRAGMA journal_mode = WAL");
        Pragma(writeConnection, "PRAGMA synchronous = FULL");
        // Checkpoints are the background task's job, so a commit never waits for one.
        Pragma(writeConnection, "PRAGMA wal_autocheckpoint = 0");
        Pragma(writeConnection, "PRAGMA cache_size = -" + caches.WriterKib.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Pragma(writeConnection, "PRAGMA journal_size_limit = " + walLimitBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SqliteSchema.Migrate(writeConnection);
        using (var pageSize = writeConnection.CreateCommand())
        {
            pageSize.CommandText = "PRAGMA page_size";
            _pageSize = Convert.ToInt64(pageSize.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        _walPath = databasePath + "-wal";
        _walLimitBytes = walLimitBytes;
        _writer = new SqliteWriteQueue(NewSession(writeConnection), logger, _walPath, walLimitBytes, RequestCheckpoint, _checkpointTurn);

        _checkpointConnection = Open(_connectionString);
        _checkpoints = Task.Run(CheckpointLoop);
    }

    /// <summary>The WAL size past which the writer truncates it, unless the caller names another.</summary>
    public const long DefaultWalLimitBytes = 16L * 1024 * 1024;

    public static SqliteBackendStore Open(string databasePath, ILogger logger, long walLimitBytes = DefaultWalLimitBytes, SqliteCacheSizes? caches = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return new SqliteBackendStore(databasePath, logger, walLimitBytes, caches ?? new SqliteCacheSizes());
    }

    public async Task<string?> CheckWritableAsync()
    {
        var probeFault = await _probe.CheckAsync().ConfigureAwait(false);
        // A batch that failed since the probe last wrote counts too.
        return _writer.WriteFault ?? probeFault;
    }

    /// <summary>One statement outside a transaction reads one snapshot by itself, so it skips the BEGIN and COMMIT.</summary>
    public T ReadOne<T>(Func<IStoreReader, T> read) => Read(read, transaction: false);

    public T Read<T>(Func<IStoreReader, T> read) => Read(read, transaction: true);

    private T Read<T>(Func<IStoreReader, T> read, bool transaction)
    {
        if (!_readers.TryTake(out var session))
        {
            session = OpenReader();
        }
        try
        {
            if (transaction)
            {
                session.Execute("BEGIN");
            }
            else
            {
                session.SingleStatement = true;
            }
            return read(session);
        }
        finally
        {
            try
            {
                if (transaction)
                {
                    session.Execute("COMMIT");
                }
                else
                {
                    session.SingleStatement = false;
                }
                if (_readers.Count < _caches.IdleReaders)
                {
                    _readers.Add(session);
                }
                else
                {
                    // Enough are kept for the reads that overlap; each one more would hold a cache of its own.
                    session.Dispose();
                }
            }
            catch (SqliteException)
            {
                // The connection is in no state to be reused.
                session.Dispose();
            }
        }
    }

    public int PendingWrites => _writer.Pending;

    public Task<T> WriteAsync<T>(Func<IStoreWriter, T> write, WriteDurability durability = WriteDurability.Durable) =>
        _writer.Enqueue(write, durability);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _checkpoints.ConfigureAwait(false);
        _writer.Dispose();
        try
        {
            Pragma(_checkpointConnection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException error)
        {
            _logger.LogWarning(error, "The final checkpoint failed; the WAL file is replayed at the next start.");
        }
        _checkpointConnection.Dispose();
        while (_readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
        _stopping.Dispose();
        _checkpointWanted.Dispose();
        _probe.Dispose();
    }

    private SqlStoreSession OpenReader()
    {
        var connection = Open(_readConnectionString);
        Pragma(connection, "PRAGMA cache_size = -" + _caches.ReaderKib.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return NewSession(connection);
    }

    /// <summary>The writer's word that the WAL is growing: the checkpoints below run now rather than at the next period.</summary>
    private void RequestCheckpoint()
    {
        if (_checkpointWanted.CurrentCount == 0)
        {
            try
            {
                _checkpointWanted.Release();
            }
            catch (SemaphoreFullException)
            {
                // Asked for already.
            }
        }
    }

    /// <summary>
    /// Checkpoints on a connection of their own, once a second and whenever the writer finds the WAL
    /// growing: passive ones, which copy the log into the database beside the writer without holding it
    /// up. Beside continuous writes a passive checkpoint never catches up with the log, so once the log
    /// holds more than half the WAL's limit, a restarting one follows straight away, between two of the
    /// writer's batches: it has only what the last batches added to copy, and the writer's next batch
    /// writes the log from its start again (journal_size_limit trims the file then). Holding the writer
    /// back here costs it the copy of a few batches, where leaving the two to contend would have the
    /// writer retry against the checkpoint at the busy handler's intervals of milliseconds. A reader
    /// that holds the log longer than <see cref="RestartReaderWait"/> lets this round go by.
    /// </summary>
    private async Task CheckpointLoop()
    {
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                await _checkpointWanted.WaitAsync(CheckpointPeriod, _stopping.Token).ConfigureAwait(false);
                try
                {
                    lock (_checkpointTurn)
                    {
                        var frames = LoggedFrames(_checkpointConnection);
                        if (frames * (_pageSize + WalFrameHeaderBytes) > _walLimitBytes / 2)
                        {
                            _writer.BetweenBatches(RestartLog);
                        }
                    }
                }
                catch (SqliteException error)
                {
                    _logger.LogWarning(error, "A background checkpoint failed; the next one tries again.");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>How long a restarting checkpoint waits for readers still in the log, while it holds the writer back.</summary>
    private const int RestartReaderWait = 100;

    private void RestartLog()
    {
        Pragma(_checkpointConnection, "PRAGMA busy_timeout = " + RestartReaderWait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Pragma(_checkpointConnection, "PRAGMA wal_checkpoint(RESTART)");
        }
        finally
        {
            Pragma(_checkpointConnection, "PRAGMA busy_timeout = 5000");
        }
    }

    /// <summary>A passive checkpoint; answers the frames the log holds, copied or not.</summary>
    private static long LoggedFrames(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var result = command.ExecuteReader();
        return result.Read() && !result.IsDBNull(1) ? Math.Max(0, result.GetInt64(1)) : 0;
    }

    private static SqlStoreSession NewSession(SqliteConnection connection) =>
        new(connection, static parameter => ((SqliteParameter)parameter).ResetSqliteType());

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Pragma(connection, "PRAGMA busy_timeout = 5000");
        return connection;
    }

    private static void Pragma(SqliteConnection connection, string pragma)
    {
        using var command = connection.CreateCommand();
        command.CommandText = pragma;
        command.ExecuteNonQuery();
    }
}
