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
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var holding = _store.WriteAsync(_ => gate.Wait(TimeSpan.FromSeconds(10)));
        var kept = _store.WriteAsync(writer =>
        {
            writer.AfterCommit(() => ran.Enqueue("kept"));
            return true;
        });
        var undone = _store.WriteAsync<bool>(writer =>
        {
            writer.AfterCommit(() => ran.Enqueue("undone"));
            throw new InvalidOperationException("undone");
        });
        // A unit after the failed one in the same batch: its commit must not carry the failed unit's actions along.
        var next = _store.WriteAsync(writer =>
        {
            writer.AfterCommit(() => ran.Enqueue("next"));
            return true;
        });
        gate.Set();

        await holding;
        await kept;
        await Assert.ThrowsAsync<InvalidOperationException>(() => undone);
        await next;
        // PostgreSQL's writers run side by side, so the order of the two is not fixed there.
        Assert.Equal(["kept", "next"], ran.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Returns true so that a lambda calling it gives WriteAsync a result to hand back.
    /// </summary>
    private static bool Write(IStoreWriter writer, string key, string value)
    {
        writer.WritePlayerData(1, new Dictionary<string, string> { [key] = value }, 0);
        return true;
    }

    /// <summary>The writer's own SQLite store, whatever the suite's mode: these are facts of its one writer.</summary>
    private async Task<SqliteBackendStore> OwnSqliteAsync(long walLimitBytes = SqliteBackendStore.DefaultWalLimitBytes)
    {
        await Task.Yield();
        return SqliteBackendStore.Open(Path.Combine(_folder, "own-" + Guid.NewGuid().ToString("N") + ".db"), NullLogger.Instance, walLimitBytes);
    }

    [Fact]
    public async Task A_store_fault_of_the_writer_is_reported_until_a_write_commits_again()
    {
        await using var store = await OwnSqliteAsync();

        var full = store.WriteAsync<bool>(_ => throw new Microsoft.Data.Sqlite.SqliteException("database or disk is full", 13));
        var refused = await Assert.ThrowsAsync<StoreUnavailableException>(() => full);
        await store.WriteAsync(writer => Write(writer, "after", "the disk has room again"));
        var recovered = await store.CheckWritableAsync();

        Assert.Contains("full", refused.Message, StringComparison.Ordinal);
        Assert.Null(recovered);
    }

    /// <summary>Batches (true for a durable unit, false for a relaxed one), and the synchronous setting their commit must run with: FULL (2) when any unit is durable, NORMAL (1) otherwise.</summary>
    public static TheoryData<bool[], long> Commits => new()
    {
        { [true], 2 },
        { [false], 1 },
        { [false, true, false], 2 },
        { [false, false], 1 },
    };

    [Theory]
    [MemberData(nameof(Commits))]
    public async Task A_batch_commits_with_synchronous_full_when_any_of_its_units_is_durable_and_normal_otherwise(bool[] batch, long expected)
    {
        await using var store = await OwnSqliteAsync();
        // A relaxed batch first, then a durable one, so that the setting has to change either way.
        await store.WriteAsync(_ => true, WriteDurability.Relaxed);
        await store.WriteAsync(_ => true, WriteDurability.Durable);
        using var running = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var holding = store.WriteAsync(
            _ =>
            {
                running.Set();
                return gate.Wait(TimeSpan.FromSeconds(10));
            },
            expected == 2 ? WriteDurability.Relaxed : WriteDurability.Durable);
        // Once the holding unit runs, its batch is closed: the units below form the next one.
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
        var seen = batch.Select(durable => store.WriteAsync(writer => Synchronous(writer), durable ? WriteDurability.Durable : WriteDurability.Relaxed)).ToList();
        gate.Set();

        await holding;
        Assert.All(await Task.WhenAll(seen), synchronous => Assert.Equal(expected, synchronous));
    }

    private static long Synchronous(IStoreWriter writer)
    {
        using var command = ((SqlStoreSession)writer).Connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task The_wal_is_truncated_once_it_grows_past_its_limit_and_not_before()
    {
        const long limit = 1024 * 1024;
        await using var store = await OwnSqliteAsync(limit);
        var walPath = Path.Combine(_folder, Directory.GetFiles(_folder, "own-*.db").Single()) + "-wal";
        for (var i = 0; i < 5; i++)
        {
            await store.WriteAsync(writer => Write(writer, "small", "value " + i));
        }
        // The writer looks at the WAL after it has answered a batch: give it the moment.
        await Task.Delay(300);
        var belowTheLimit = new FileInfo(walPath).Length;

        // 6 MB in one stream of writes, faster than the passive checkpoints can let the log start over.
        var value = new string('x', 3000);
        var largest = 0L;
        for (var round = 0; round < 20; round++)
        {
            await Task.WhenAll(Enumerable.Range(0, 100).Select(i => store.WriteAsync(writer => Write(writer, $"k{round}-{i}", value))));
            largest = Math.Max(largest, new FileInfo(walPath).Length);
        }

        Assert.InRange(belowTheLimit, 1, limit);
        Assert.InRange(largest, 1, 2 * limit);
    }
}
