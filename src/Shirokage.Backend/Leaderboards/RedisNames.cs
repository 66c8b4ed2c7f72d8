using System.Diagnostics;
using StackExchange.Redis;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Leaderboards;

/// <summary>
/// A copy of the players' display names in Redis, beside the boards, so that a board window comes
/// with its names in the same round trip instead of a second one to the database. The database
/// stays the source: each committed change is copied after its commit, versioned by the database's
/// sequence so that a late copy never replaces a newer one, and the copy is rebuilt from the
/// database when Redis lost it or an update could not reach it. While the copy is not ready (the
/// "ready" key is missing) windows take their names from the database.
/// Two hashes: player to name, and player to the version of the name held.
/// </summary>
internal sealed class RedisNames
{
    // KEYS: names, versions, marker. ARGV: player, name, version. Keeps the newer of two copies; the
    // marker holds the highest version applied.
    private static readonly LuaScript SetScript = LuaScript.Prepare("""
        local known = tonumber(redis.call('HGET', @versions, @player) or '-1')
        if known >= tonumber(@version) then return 0 end
        redis.call('HSET', @names, @player, @name)
        redis.call('HSET', @versions, @player, @version)
        local mark = tonumber(redis.call('GET', @marker) or '-1')
        if tonumber(@version) > mark then redis.call('SET', @marker, @version) end
        return 1
        """);

    // KEYS: names, versions. ARGV: player, version. Removes the name unless a newer change is held.
    private static readonly LuaScript ClearScript = LuaScript.Prepare("""
        local known = tonumber(redis.call('HGET', @versions, @player) or '-1')
        if known >= tonumber(@version) then return 0 end
        redis.call('HDEL', @names, @player)
        redis.call('HSET', @versions, @player, @version)
        return 1
        """);

    private readonly IDatabase _redis;
    private readonly IDomainStore<IStatisticsReader, IStatisticsWriter> _store;
    private readonly ILogger _logger;
    private readonly RedisKey _versions;
    private readonly RedisKey _marker;
    private int _rebuilding;
    private volatile bool _behind;

    public RedisNames(IDatabase redis, string keyPrefix, IDomainStore<IStatisticsReader, IStatisticsWriter> store, ILogger logger)
    {
        _redis = redis;
        _store = store;
        _logger = logger;
        Names = keyPrefix + "names";
        Ready = keyPrefix + "names:ready";
        _versions = keyPrefix + "names:versions";
        _marker = keyPrefix + "names:seq";
    }

    /// <summary>The hash of player id to display name, read by the board window's script.</summary>
    public RedisKey Names { get; }

    /// <summary>Present once the copy is whole.</summary>
    public RedisKey Ready { get; }

    /// <summary>Whether an update since the last rebuild may be missing from the copy.</summary>
    public bool Behind => _behind;

    /// <summary>Copies a committed change, with the version the change drew inside its unit. Runs after the commit, so a Redis fault marks the copy behind instead of failing the call.</summary>
    public void Set(long playerId, string name, long version)
    {
        try
        {
            _redis.ScriptEvaluate(SetScript, Arguments(playerId, name, version));
        }
        catch (RedisException)
        {
            _behind = true;
        }
    }

    /// <summary>Copies a committed clearing of a name, as <see cref="Set"/> copies a change.</summary>
    public void Clear(long playerId, long version)
    {
        try
        {
            _redis.ScriptEvaluate(ClearScript, new { names = Names, versions = _versions, player = Field(playerId), version });
        }
        catch (RedisException)
        {
            _behind = true;
        }
    }

    /// <summary>Rebuilds the copy in the background, unless this instance is already rebuilding it.</summary>
    public void StartRebuild()
    {
        if (Interlocked.Exchange(ref _rebuilding, 1) == 1)
        {
            return;
        }
        _ = Task.Run(() =>
        {
            try
            {
                Rebuild();
            }
            catch (Exception error)
            {
                _logger.LogWarning(error, "Display names: rebuilding their copy in Redis failed; windows read them from the database until a later try.");
            }
            finally
            {
                Volatile.Write(ref _rebuilding, 0);
            }
        });
    }

    /// <summary>
    /// At start: builds the copy when it is not ready, holds fewer names than the database, or has not
    /// seen the database's latest change (written while no instance could copy it).
    /// </summary>
    public void CatchUp()
    {
        var (count, latest) = _store.Read(reader => reader.DisplayNameSummary());
        var ready = _redis.KeyExists(Ready);
        var held = _redis.HashLength(Names);
        var applied = _redis.StringGet(_marker) is { HasValue: true } mark ? (long)mark : -1;
        if (!ready || held < count || (count > 0 && applied < latest))
        {
            Rebuild();
        }
    }

    /// <summary>
    /// Marks the copy not ready (windows read the database meanwhile), merges every name of the
    /// database into it by version, then marks it ready. Merging by version makes a rebuild safe
    /// beside changes copied meanwhile and beside another instance's rebuild: whatever the order of
    /// arrival, each player ends with the name of its latest change.
    /// </summary>
    private void Rebuild()
    {
        var started = Stopwatch.GetTimestamp();
        _behind = false;
        _redis.KeyDelete(Ready);
        var rows = _store.Read(reader => reader.ReadDisplayNames());
        RedisBatches.Send(rows.Count, i => _redis.ScriptEvaluateAsync(SetScript, Arguments(rows[i].PlayerId, rows[i].Name, rows[i].Version)));
        _redis.StringSet(Ready, 1);
        Metrics.ServiceMetrics.BoardRebuilds.Add(1, new KeyValuePair<string, object?>("board", "display names"));
        _logger.LogInformation("Display names: {Count} copied into Redis in {Milliseconds:F0} ms.", rows.Count, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private object Arguments(long playerId, string name, long version) =>
        new { names = Names, versions = _versions, marker = _marker, player = Field(playerId), name, version };

    private static string Field(long playerId) => playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
