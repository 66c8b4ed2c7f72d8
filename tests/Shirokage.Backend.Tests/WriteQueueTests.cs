/*
 * Queues several write units on one store while a gate keeps the first of them busy, then opens
 * the gate and checks what was committed. InitializeAsync picks SQLite or PostgreSQL before a
 * test, and DisposeAsync removes what the test created. xUnit builds a new instance for each test,
 * so folder, database and store are not shared between tests.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Postgres;
using Shirokage.Backend.Storage.Sqlite;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// The store's write units, driven directly: on SQLite one writer's group commit, whose batch is
/// known here; with the suite in the scaled mode, PostgreSQL's units side by side on a database of
/// its own. Either way a unit that fails is undone alone.
/// </summary>
public sealed class WriteQueueTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shirokage-writer-").FullName;
    /// <summary>
    /// Null selects SQLite in InitializeAsync and tells DisposeAsync that there is no database to
    /// drop.
    /// </summary>
    private readonly string? _postgres = ScaledStores.SuiteIsScaled ? ScaledStores.CreateDatabase() : null;
    private IBackendStore _store = null!;

    public Task InitializeAsync()
    {
        _store = _postgres is null
            ? SqliteBackendStore.Open(Path.Combine(_folder, "backend.db"), NullLogger.Instance)
            : PostgresBackendStore.Open(_postgres);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The store closes first, because its open connections or files could block dropping the
        // database or deleting the folder.
        await _store.DisposeAsync();
        if (_postgres is not null)
        {
            ScaledStores.DropDatabase(_postgres);
        }
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_write_that_fails_half_way_through_a_batch_leaves_nothing_and_the_others_commit()
    {
        // The first unit holds the writer until the next three are queued, so on SQLite they form one batch.
        using var gate = new ManualResetEventSlim();
        // Wait returns true when the gate opens and false after ten seconds, so the later check on
        // this result also proves that the hold did not just time out.
        var holding = _store.WriteAsync(_ => gate.Wait(TimeSpan.FromSeconds(10)));
        var before = _store.WriteAsync(writer => Write(writer, "before", "kept"));
        // The unit changes player data and a balance before it throws, so the undo has to cover
        // both kinds of write.
        var failing = _store.WriteAsync<bool>(writer =>
        {
            Write(writer, "half", "written");
            writer.Credit(1, "SL", 100, int.MaxValue);
            throw new InvalidOperationException("failed after its first statements");
        });
        var after = _store.WriteAsync(writer => Write(writer, "after", "kept"));
        // The gate opens before anything is awaited; awaiting a unit queued behind the holder
        // first would stall until the wait ran out.
        gate.Set();

        Assert.True(await holding);
        Assert.True(await before);
        Assert.True(await after);
        // The failure must reach the caller of this unit with its own type and message, while the
        // neighbours' tasks succeed.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal("failed after its first statements", error.Message);
        var data = _store.Read(reader => reader.ReadPlayerData(1, ["before", "half", "after"]));
        // 'half' was asked for too, so its absence from the dictionary shows that the write was
        // undone.
        Assert.Equal(new Dictionary<string, string> { ["before"] = "kept", ["after"] = "kept" }, data);
        Assert.Equal(0, _store.Read(reader => reader.GetBalance(1, "SL")));
    }

    [Fact]
    public async Task After_commit_actions_run_for_committed_units_only()
    {
        using var gate = new ManualResetEventSlim();
        var ran = new List<string>();
        var holding = _store.WriteAsync(_ => gate.Wait(TimeSpan.FromSeconds(10)));
        var kept = _store.WriteAsync(writer =>
        {
            writer.AfterCommit(() => ran.Add("kept"));
            return true;
        });
        var undone = _store.WriteAsync<bool>(writer =>
        {
            writer.AfterCommit(() => ran.Add("undone"));
            throw new InvalidOperationException("undone");
        });
        gate.Set();

        await holding;
        await kept;
        await Assert.ThrowsAsync<InvalidOperationException>(() => undone);
        // This runs straight after the awaits, so a committed unit's action must have finished
        // before its task completes.
        Assert.Equal(["kept"], ran);
    }

    /// <summary>
    /// Returns true so that a lambda calling it gives WriteAsync a result to hand back.
    /// </summary>
    private static bool Write(IStoreWriter writer, string key, string value)
    {
        writer.WritePlayerData(1, new Dictionary<string, string> { [key] = value }, 0);
        return true;
    }
}
