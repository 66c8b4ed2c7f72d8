using Npgsql;

namespace Shirokage.Backend.Storage.Postgres;

/// <summary>
/// The store of a service run as several instances: one PostgreSQL database they all share. Every
/// unit is one transaction on a pooled connection. Writes take one transaction-scoped advisory lock
/// first, so they are serialised across every instance exactly as the embedded store serialises
/// them in its one writer thread; reads run on a repeatable-read snapshot and wait for no writer.
/// The rules that money and redemptions rest on (no balance below zero, one entry per receipt, one
/// stack per item) are constraints of the tables, so they hold whatever a process does.
/// </summary>
internal sealed class PostgresBackendStore : IBackendStore
{
    /// <summary>The advisory lock key every write unit takes.</summary>
    private const long WriteLock = 0x5348_4952_4F00_0002;

    private static readonly TimeSpan ProbePeriod = TimeSpan.FromSeconds(2);

    private readonly NpgsqlDataSource _source;
    private readonly SemaphoreSlim _probing = new(1, 1);
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private (long At, string? Fault)? _lastProbe;
    private int _disposed;

    private PostgresBackendStore(NpgsqlDataSource source)
    {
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

    public async Task<T> WriteAsync<T>(Func<IStoreWriter, T> write, WriteDurability durability = WriteDurability.Durable)
    {
        // The units of this process queue here without holding a thread; only the one inside waits
        // on the database's lock, so a burst of writes cannot starve the thread pool.
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() => Write(write, durability)).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<string?> CheckWritableAsync()
    {
        if (_lastProbe is { } fresh && Environment.TickCount64 - fresh.At < ProbePeriod.TotalMilliseconds)
        {
            return fresh.Fault;
        }
        await _probing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_lastProbe is not { } last || Environment.TickCount64 - last.At >= ProbePeriod.TotalMilliseconds)
            {
                string? fault = null;
                try
                {
                    await WriteAsync(writer =>
                    {
                        writer.Probe(Environment.TickCount64);
                        return true;
                    }, WriteDurability.Relaxed).ConfigureAwait(false);
                }
                catch (StoreUnavailableException error)
                {
                    fault = error.Message;
                }
                _lastProbe = (Environment.TickCount64, fault);
            }
            return _lastProbe.Value.Fault;
        }
        finally
        {
            _probing.Release();
        }
    }

    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _probing.Dispose();
            _writeGate.Dispose();
            return _source.DisposeAsync();
        }
        return ValueTask.CompletedTask;
    }

    private T Write<T>(Func<IStoreWriter, T> write, WriteDurability durability)
    {
        List<Action>? afterCommit;
        T result;
        using (var session = OpenSession())
        {
            try
            {
                session.Execute("BEGIN");
                session.Execute("SELECT pg_advisory_xact_lock(" + WriteLock.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
                if (durability == WriteDurability.Relaxed)
                {
                    // Acknowledged before the WAL is flushed: a crash of the database's machine may undo it, a crash of the service cannot.
                    session.Execute("SET LOCAL synchronous_commit = off");
                }
                result = write(session);
                session.Execute("COMMIT");
            }
            catch (Exception error)
            {
                TryRollBack(session);
                if (IsUnavailable(error))
                {
                    throw new StoreUnavailableException("The database cannot be written: " + error.Message);
                }
                throw;
            }
            afterCommit = session.TakeAfterCommit();
        }
        if (afterCommit is not null)
        {
            foreach (var action in afterCommit)
            {
                action();
            }
        }
        return result;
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

    private SqlStoreSession OpenSession() => new(OpenConnection(), nextStatisticSeqSql: "SELECT nextval('statistic_seq')");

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
}
