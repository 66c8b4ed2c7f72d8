using System.Data.Common;

namespace Shirokage.Backend.Storage;

/// <summary>
/// The reader and writer over one connection, for either database. Each statement is prepared once
/// per session and reused; parameters are positional (@p0, @p1, ...). The SQL is kept to what SQLite
/// and PostgreSQL both accept (ON CONFLICT, RETURNING, CASE); the two schemas give every column the
/// width it is read with (32-bit counts and values, 64-bit ids, times and amounts). This part holds the
/// connection and its prepared statements; each domain's statements sit in its folder beside its
/// reader and writer (Accounts/SqlStoreSession.Accounts.cs and so on). Where the two databases differ,
/// the store says so through the constructor's arguments.
/// </summary>
internal sealed partial class SqlStoreSession : IStoreWriter, IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly Action<DbParameter>? _resetParameter;
    private readonly string? _nextStatisticSeqSql;
    private readonly bool _arrayParameters;
    private readonly bool _writingWith;
    private List<Action>? _afterCommit;
    private string? _sendWithNext;
    private bool _singleStatement;
    private int _statementsRun;

    /// <param name="resetParameter">Clears the type a provider inferred for a reused parameter from its earlier value.</param>
    /// <param name="nextStatisticSeqSql">The query of the database's statistic sequence, when it has one.</param>
    /// <param name="arrayParameters">Whether the database takes an array as one parameter (= ANY), so that a lookup of many ids is one round trip.</param>
    /// <param name="writingWith">Whether the database runs changes inside WITH (data-modifying common table expressions), so that a step of several changes is one round trip.</param>
    public SqlStoreSession(DbConnection connection, Action<DbParameter>? resetParameter = null, string? nextStatisticSeqSql = null, bool arrayParameters = false, bool writingWith = false)
    {
        _writingWith = writingWith;
        Connection = connection;
        _resetParameter = resetParameter;
        _nextStatisticSeqSql = nextStatisticSeqSql;
        _arrayParameters = arrayParameters;
    }

    public DbConnection Connection { get; }

    /// <summary>
    /// Set while a read runs outside a transaction: such a read is consistent only as one statement,
    /// so a second one is refused instead of seeing another moment of the database.
    /// </summary>
    public bool SingleStatement
    {
        get => _singleStatement;
        set
        {
            _singleStatement = value;
            _statementsRun = 0;
        }
    }

    /// <summary>Hands over the actions registered since the last call, for the caller to run after its commit.</summary>
    public List<Action>? TakeAfterCommit()
    {
        // The list is detached before it is returned, so an action is handed out once. The result
        // is null when nothing was registered. In the PostgreSQL store each attempt of a unit has
        // its own session, so the actions of an attempt that was rolled back are dropped with it.
        var actions = _afterCommit;
        _afterCommit = null;
        return actions;
    }

    public void Dispose()
    {
        // Commands go before the connection they belong to. With a pooled connection, disposing it
        // hands it back to the pool.
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        Connection.Dispose();
    }

    /// <summary>
    /// For SQL without parameters whose result does not matter, such as the shared advisory lock
    /// that opens a PostgreSQL write transaction.
    /// </summary>
    public void Execute(string sql) => Command(sql).ExecuteNonQuery();

    /// <summary>
    /// Sends <paramref name="statement"/> in the same round trip as the next statement, just before
    /// it (and again whenever that command is run again, so it must be harmless to repeat). It must add
    /// no result set (a CALL of a procedure without results), so that the next statement's caller
    /// reads its own answer. It goes with the next command made, so every command made here is run.
    /// </summary>
    public void SendWithNext(string statement) => _sendWithNext = statement;

    /// <summary>
    /// Registers the action without running it. The PostgreSQL store runs the list in order of
    /// registration, after the commit and before the unit's task completes.
    /// </summary>
    public void AfterCommit(Action action) => (_afterCommit ??= []).Add(action);

    /// <summary>
    /// Overwrites one fixed row, so repeated probes exercise a real write without growing the
    /// table.
    /// </summary>
    public void Probe(long now) =>
        Command(
            "INSERT INTO store_probe (id, probed_at) VALUES (1, @p0) ON CONFLICT (id) DO UPDATE SET probed_at = excluded.probed_at", now).ExecuteNonQuery();

    // ---- Helpers ----

    private long? ScalarInt64(string sql, params object?[] values) =>
        Command(sql, values).ExecuteScalar() switch
        {
            long value => value,
            int value => value,
            _ => null,
        };

    private DbCommand Command(string sql, params object?[] values)
    {
        if (_singleStatement && ++_statementsRun > 1)
        {
            throw new InvalidOperationException("A read of one statement ran a second one; it needs a snapshot (Read, not ReadOne).");
        }
        if (_sendWithNext is { } first)
        {
            sql = first + "; " + sql;
            _sendWithNext = null;
        }
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < values.Length; i++)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                command.Parameters.Add(parameter);
            }
            _commands.Add(sql, command);
        }
        for (var i = 0; i < values.Length; i++)
        {
            var parameter = command.Parameters[i];
            parameter.Value = values[i] ?? DBNull.Value;
            // A reused parameter must not keep the type inferred from an earlier value.
            _resetParameter?.Invoke(parameter);
            parameter.ResetDbType();
        }
        return command;
    }
}
