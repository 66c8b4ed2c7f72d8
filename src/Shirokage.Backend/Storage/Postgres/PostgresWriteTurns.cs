using Npgsql;

namespace Shirokage.Backend.Storage.Postgres;

/// <summary>
/// Who may write beside whom, over every instance on the database. Write transactions take the
/// writers' advisory lock shared, so they run side by side and the database's serializable checks
/// sort out the rare real conflicts. Those checks also refuse some transactions that touched only
/// neighbouring rows (their locks cover index pages), and under load one unit can lose again and
/// again; such a unit takes the lock alone, which waits for the writers in progress and holds back
/// new ones until it has committed, so it cannot lose again. The lone lock is held by a connection of
/// its own, taken before the unit's transaction begins, so that the unit's snapshot is taken after
/// everything that was running has committed.
/// </summary>
internal sealed class PostgresWriteTurns : IDisposable
{
    /// <summary>The advisory lock key of the writers.</summary>
    public const long WritersLock = 0x5348_4952_4F00_0002;

    private static readonly string Key = WritersLock.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private readonly NpgsqlDataSource _lockSource;
    private readonly SemaphoreSlim _alone = new(1, 1);
    private NpgsqlConnection? _lockConnection;

    public PostgresWriteTurns(string connectionString)
    {
        // Not pooled: a connection that could not give the lock back is closed, and the server frees it with the connection.
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false };
        _lockSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>
    /// Inside a write transaction, before its first statement: a turn beside the other writers. It
    /// goes out in the same round trip as the unit's first statement, as a procedure so that it adds
    /// no result before that statement's own (a unit that runs no statement writes nothing and needs
    /// no turn).
    /// </summary>
    public static void TakeShared(SqlStoreSession session) => session.SendWithNext("CALL writers_turn()");

    /// <summary>Waits until no other write runs on the database and holds others back until disposed.</summary>
    public IDisposable TakeAlone()
    {
        _alone.Wait();
        try
        {
            _lockConnection ??= _lockSource.OpenConnection();
            using var command = new NpgsqlCommand("SELECT pg_advisory_lock(" + Key + ")", _lockConnection);
            command.ExecuteNonQuery();
            return new AloneTurn(this);
        }
        catch
        {
            DropLockConnection();
            _alone.Release();
            throw;
        }
    }

    public void Dispose()
    {
        DropLockConnection();
        _lockSource.Dispose();
        _alone.Dispose();
    }

    private void Release()
    {
        try
        {
            using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(" + Key + ")", _lockConnection);
            command.ExecuteNonQuery();
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException)
        {
            DropLockConnection();
        }
        finally
        {
            _alone.Release();
        }
    }

    private void DropLockConnection()
    {
        _lockConnection?.Dispose();
        _lockConnection = null;
    }

    private sealed class AloneTurn(PostgresWriteTurns turns) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                turns.Release();
            }
        }
    }
}
