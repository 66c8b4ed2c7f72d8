using System.Collections.Concurrent;
using System.Diagnostics;
using Npgsql;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// The statements this process sends to one PostgreSQL database, as the driver traces them: one
/// entry per round trip (a command of several statements is one). Other tests' databases are left out.
/// </summary>
public sealed class DatabaseStatements : IDisposable
{
    private readonly string _database;
    private readonly ActivityListener _listener;
    private readonly ConcurrentQueue<string> _sent = new();

    public DatabaseStatements(string connectionString)
    {
        _database = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        _listener = new ActivityListener
        {
            ShouldListenTo = source => source.Name == "Npgsql",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllDataAndRecorded,
            ActivityStopped = Stopped,
        };
        ActivitySource.AddActivityListener(_listener);
    }

    /// <summary>The statements sent since the last call, in the order they finished.</summary>
    public IReadOnlyList<string> Take()
    {
        var taken = new List<string>();
        while (_sent.TryDequeue(out var statement))
        {
            taken.Add(statement);
        }
        return taken;
    }

    public void Dispose() => _listener.Dispose();

    private void Stopped(Activity activity)
    {
        var database = activity.GetTagItem("db.namespace") ?? activity.GetTagItem("db.name");
        if (database as string != _database)
        {
            return;
        }
        _sent.Enqueue(activity.GetTagItem("db.query.text") as string ?? activity.GetTagItem("db.statement") as string ?? activity.DisplayName);
    }
}
