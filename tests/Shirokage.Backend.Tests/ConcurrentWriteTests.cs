using System.Globalization;
using Npgsql;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Postgres;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// The server database's writes run side by side, within one instance and across instances (two
/// stores on one database stand for two service instances), and still behave as if run one at a time.
/// </summary>
public sealed class ConcurrentWriteTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null when the tests are skipped, which is how DisposeAsync knows there is nothing to
    /// close; the two stores are set only together with it.
    /// </summary>
    private string _database = null!;
    private IBackendStore _first = null!;
    private IBackendStore _second = null!;

    public Task InitializeAsync()
    {
        if (ScaledStores.SkipReason is null)
        {
            _database = ScaledStores.CreateDatabase();
            _first = PostgresBackendStore.Open(_database);
            _second = PostgresBackendStore.Open(_database);
        }
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        if (_database is not null)
        {
            // Both stores close before the drop, because PostgreSQL refuses a plain drop of a
            // database that still has sessions connected.
            await _first.DisposeAsync();
            await _second.DisposeAsync();
            ScaledStores.DropDatabase(_database);
        }
    }

    [ScaledFact]
    public async Task Racing_read_modify_writes_on_both_instances_lose_no_update_and_act_once_per_kept_run()
    {
        const int perStore = 40;
        var runs = 0;
        var committed = 0;
        // Even units go to the first store and odd ones to the second, 40 each, all on one
        // player's single key, so conflicts arise inside an instance as well as between them.
        var units = Enumerable.Range(0, 2 * perStore).Select(i => (i % 2 == 0 ? _first : _second).WriteAsync(writer =>
        {
            // Counts attempts, including those thrown away, so it can exceed 80; units overlap,
            // hence the interlocked increment.
            Interlocked.Increment(ref runs);
            var read = writer.ReadPlayerData(7, ["count"]);
            var count = read.TryGetValue("count", out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
            writer.WritePlayerData(7, new Dictionary<string, string> { ["count"] = (count + 1).ToString(CultureInfo.InvariantCulture) }, 0);
            writer.AfterCommit(() => Interlocked.Increment(ref committed));
            return count;
        })).ToList();

        var seen = await Task.WhenAll(units);

        Assert.Equal("80", _first.Read(reader => reader.ReadPlayerData(7, ["count"]))["count"]);
        // Every unit saw a different count: none of them read a value another one had already replaced.
        Assert.Equal(Enumerable.Range(0, 2 * perStore), seen.Order());
        Assert.Equal(2 * perStore, committed);
        // Conflicts depend on timing, so only a lower bound holds: 80 units need at least 80 runs.
        Assert.True(runs >= 2 * perStore);
    }

    [ScaledFact]
    public async Task A_write_held_open_holds_back_no_other_players_write_on_either_instance()
    {
        using var gate = new ManualResetEventSlim();
        var holding = _first.WriteAsync(writer =>
        {
            writer.Credit(1, "SL", 5, long.MaxValue);
            // Blocks inside the open unit after its credit, so that write stays uncommitted. Gives
            // true once the gate is set and false if 20 seconds pass first.
            return gate.Wait(TimeSpan.FromSeconds(20));
        });

        var sameInstance = _first.WriteAsync(writer => { writer.Credit(2, "SL", 5, long.MaxValue); return true; });
        var otherInstance = _second.WriteAsync(writer => { writer.Credit(3, "SL", 5, long.MaxValue); return true; });
        var both = Task.WhenAll(sameInstance, otherInstance);
        // The 15 second limit is shorter than the gate's 20, so writes stuck behind the held unit
        // make the delay win before the gate gives up by itself.
        var first = await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(15)));
        // Must be read before the gate is set; afterwards the held unit may complete at any moment
        // and the answer would prove nothing.
        var heldMeanwhile = !holding.IsCompleted;
        gate.Set();

        Assert.Same(both, first);
        Assert.True(heldMeanwhile);
        Assert.True(await holding);
        Assert.Equal([5, 5, 5], new long[] { 1, 2, 3 }.Select(player => _second.Read(reader => reader.GetBalance(player, "SL"))));
    }

    [ScaledFact]
    public async Task A_unit_that_keeps_losing_runs_alone_and_is_kept_once()
    {
        var runs = 0;
        var heldAlone = false;
        var committed = 0;

        var kept = await _first.WriteAsync(writer =>
        {
            // Runs 1 to 4 throw a conflict before writing anything and run 5 goes through, which
            // gives the five runs asserted below. A plain increment will do, as the runs of one
            // unit follow each other.
            if (++runs <= 4)
            {
                throw Conflict();
            }
            // Asked from within the unit, because the lock is expected to be gone once the unit
            // has ended.
            heldAlone = WritersLockHeldAlone();
            writer.Credit(4, "SL", 9, long.MaxValue);
            writer.AfterCommit(() => committed++);
            return true;
        });

        Assert.True(kept);
        Assert.Equal(5, runs);
        Assert.True(heldAlone);
        Assert.Equal(1, committed);
        Assert.Equal(9, _second.Read(reader => reader.GetBalance(4, "SL")));
        // The lone turn is given back: both instances write again.
        Assert.True(await _second.WriteAsync(writer => { writer.Credit(4, "SL", 1, long.MaxValue); return true; }));
        Assert.False(WritersLockHeldAlone());
    }

    [ScaledFact]
    public async Task While_a_unit_runs_alone_no_write_of_the_other_instance_goes_through()
    {
        using var gate = new ManualResetEventSlim();
        using var runningAlone = new ManualResetEventSlim();
        var runs = 0;
        var alone = _first.WriteAsync(writer =>
        {
            if (++runs <= 3)
            {
                throw Conflict();
            }
            runningAlone.Set();
            writer.Credit(6, "SL", 1, long.MaxValue);
            return gate.Wait(TimeSpan.FromSeconds(20));
        });
        Assert.True(runningAlone.Wait(TimeSpan.FromSeconds(20)));

        // The other unit starts with steps that have nothing to send: its turn still goes with its first statement.
        var other = _second.WriteAsync(writer =>
        {
            writer.WritePlayerData(7, new Dictionary<string, string>(), 0);
            writer.ReadPlayerData(7, []);
            writer.Credit(7, "SL", 1, long.MaxValue);
            return true;
        });
        var early = await Task.WhenAny(other, Task.Delay(TimeSpan.FromSeconds(1)));
        gate.Set();

        Assert.NotSame(other, early);
        Assert.True(await alone);
        Assert.True(await other);
    }

    [ScaledFact]
    public async Task A_unit_that_loses_even_alone_fails_as_the_store_being_busy_and_changes_nothing()
    {
        var runs = 0;

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => _first.WriteAsync<bool>(writer =>
        {
            runs++;
            // Credits before throwing, so the balance of 0 read later shows that each failed run
            // was rolled back.
            writer.Credit(5, "SL", 9, long.MaxValue);
            throw Conflict();
        }));

        Assert.Contains("conflicting", error.Message, StringComparison.Ordinal);
        // At least one retry, yet a bounded number of them; the exact count is left open.
        Assert.InRange(runs, 2, 10);
        Assert.Equal(0, _first.Read(reader => reader.GetBalance(5, "SL")));
        Assert.True(await _first.WriteAsync(writer => { writer.Credit(5, "SL", 1, long.MaxValue); return true; }));
    }

    /// <summary>
    /// Carries the SQLSTATE PostgreSQL uses for a serialization failure, so the store meets the
    /// same exception type and code as in a real conflict.
    /// </summary>
    private static PostgresException Conflict() =>
        new("could not serialize access due to read/write dependencies among transactions", "ERROR", "ERROR", PostgresErrorCodes.SerializationFailure);

    /// <summary>
    /// Looks from a separate connection for a granted exclusive advisory lock in this database.
    /// Shared advisory locks have another mode and are not counted, and the filter on the current
    /// database keeps out locks taken by tests on other databases.
    /// </summary>
    private bool WritersLockHeldAlone()
    {
        using var connection = new NpgsqlConnection(_database);
        connection.Open();
        using var command = new NpgsqlCommand(
            "SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND mode = 'ExclusiveLock' AND granted AND database = (SELECT oid FROM pg_database WHERE datname = current_database())",
            connection);
        // PostgreSQL's count(*) is a bigint, which arrives as a boxed long; unboxing it straight
        // to int would throw.
        return (long)command.ExecuteScalar()! > 0;
    }

    [ScaledFact]
    public void A_read_outside_a_snapshot_refuses_a_second_statement()
    {
        Assert.Equal(0, _first.ReadOne(reader => reader.GetBalance(1, "SL")));
        // Two balances in one ReadOne call make two statements, and the second is what must be
        // refused.
        var error = Assert.Throws<InvalidOperationException>(() => _first.ReadOne(reader => reader.GetBalance(1, "SL") + reader.GetBalance(2, "SL")));
        Assert.Contains("second", error.Message, StringComparison.Ordinal);
        // The session it ran on is not left refusing: a snapshot read of two statements still works.
        Assert.Equal(0, _first.Read(reader => reader.GetBalance(1, "SL") + reader.GetBalance(2, "SL")));
    }
}
