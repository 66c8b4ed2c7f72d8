using System.Globalization;
using Shirokage.Backend.Storage.Statistics;
using StackExchange.Redis;

namespace Shirokage.Backend.Leaderboards;

/// <summary>
/// One statistic's board in a Redis sorted set that every instance shares. The score is the value;
/// equal values are ordered by the member, which leads with the reached sequence counted down from
/// the top, so that in descending order whoever reached a value first comes first. A hash maps each
/// player to its member, and a marker keeps the highest sequence applied. Updates are scripts that
/// keep a player's newer entry only, so replays (a rebuild, an instance catching up) are harmless.
/// </summary>
internal sealed class RedisBoard : IBoardRanks
{
    // KEYS: board, members, marker. ARGV: player, value, member, seq.
    private static readonly LuaScript SetScript = LuaScript.Prepare("""
        local old = redis.call('HGET', @members, @player)
        if old and old <= @member then
          return 0
        end
        if old then redis.call('ZREM', @board, old) end
        redis.call('ZADD', @board, @value, @member)
        redis.call('HSET', @members, @player, @member)
        local mark = tonumber(redis.call('GET', @marker) or '0')
        if tonumber(@seq) > mark then redis.call('SET', @marker, @seq) end
        return 1
        """);

    // KEYS: board, members. ARGV: player.
    private static readonly LuaScript RemoveScript = LuaScript.Prepare("""
        local old = redis.call('HGET', @members, @player)
        if not old then return 0 end
        redis.call('ZREM', @board, old)
        redis.call('HDEL', @members, @player)
        return 1
        """);

    // Answers: marker (empty when gone), start rank, whether the player is ranked, whether the names'
    // copy is ready, then value, member, name triples (the name false when there is none or the copy
    // is not ready), then the player's own name; an unranked player gets the board's tail.
    private static readonly LuaScript AroundScript = LuaScript.Prepare("""
        local mark = redis.call('GET', @marker)
        local count = redis.call('ZCARD', @board)
        local max = tonumber(@max)
        local own = redis.call('HGET', @members, @player)
        local rank = nil
        if own then rank = redis.call('ZREVRANK', @board, own) end
        local start
        local last
        if rank then
          start = rank - math.floor((max - 1) / 2)
          if start > count - max then start = count - max end
          if start < 0 then start = 0 end
          last = start + max - 1
        else
          local before = math.min(max - 1, count)
          start = count - before
          last = count - 1
        end
        local rows = {}
        if last >= start then rows = redis.call('ZREVRANGE', @board, start, last, 'WITHSCORES') end
        local ready = redis.call('EXISTS', @namesReady) == 1
        local answer = { mark or '', start, rank and 1 or 0, ready and 1 or 0 }
        for i = 1, #rows, 2 do
          answer[#answer + 1] = rows[i + 1]
          answer[#answer + 1] = rows[i]
          local name = false
          if ready then name = redis.call('HGET', @names, string.sub(rows[i], 18)) end
          answer[#answer + 1] = name
        end
        local ownName = false
        if ready then ownName = redis.call('HGET', @names, @player) end
        answer[#answer + 1] = ownName
        return answer
        """);

    private readonly IDatabase _redis;
    private readonly RedisKey _board;
    private readonly RedisKey _members;
    private readonly RedisKey _marker;
    private readonly RedisNames _names;

    public RedisBoard(IDatabase redis, string keyPrefix, string statisticName, RedisNames names)
    {
        _redis = redis;
        _names = names;
        StatisticName = statisticName;
        var key = keyPrefix + "board:" + statisticName;
        _board = key;
        _members = key + ":members";
        _marker = key + ":seq";
    }

    public string StatisticName { get; }

    /// <summary>Called when a window found the names' copy not ready; the owner rebuilds it.</summary>
    public Action? NamesMissing { get; set; }

    /// <summary>Set when a window found the board's marker gone (Redis emptied); the owner rebuilds it.</summary>
    public Action<RedisBoard>? Emptied { get; set; }

    private volatile bool _behind;

    /// <summary>
    /// Runs after the store committed, so a Redis fault must not fail the call: the board is marked
    /// behind instead, and the next window starts a catch-up from the store.
    /// </summary>
    public void Set(long playerId, int value, long reachedSeq)
    {
        try
        {
            _redis.ScriptEvaluate(SetScript, SetArguments(playerId, value, reachedSeq));
        }
        catch (RedisException)
        {
            _behind = true;
        }
    }

    /// <summary>Runs after the store committed the removal; a Redis fault marks the board behind, as for <see cref="Set"/>.</summary>
    public void Remove(long playerId)
    {
        try
        {
            _redis.ScriptEvaluate(RemoveScript, new { board = _board, members = _members, player = playerId.ToString(CultureInfo.InvariantCulture) });
        }
        catch (RedisException)
        {
            _behind = true;
        }
    }

    /// <summary>The highest sequence the board holds; 0 when it holds none (never built, or Redis lost it).</summary>
    public long AppliedSeq() => _redis.StringGet(_marker) is { HasValue: true } mark ? (long)mark : 0;

    /// <summary>Applies every row, in batches of pipelined scripts; rows the board has newer are left alone.</summary>
    public void Load(IReadOnlyList<StatisticRow> rows)
    {
        RedisBatches.Send(rows.Count, i => _redis.ScriptEvaluateAsync(SetScript, SetArguments(rows[i].PlayerId, rows[i].Value, rows[i].ReachedSeq)));
        if (rows.Count == 0)
        {
            // An empty board is built too: its marker says so.
            _redis.StringSet(_marker, 0, when: When.NotExists);
        }
    }

    /// <summary>Asynchronous all the way: a request thread blocked on Redis could starve the thread that reads Redis's answers.</summary>
    public async ValueTask<BoardWindow> AroundAsync(long playerId, int maxEntries)
    {
        var answer = (RedisResult[])(await _redis.ScriptEvaluateAsync(AroundScript, new
        {
            board = _board,
            members = _members,
            marker = _marker,
            names = _names.Names,
            namesReady = _names.Ready,
            player = PlayerField(playerId),
            max = maxEntries,
        }).ConfigureAwait(false))!;
        if (answer[0].IsNull || ((string?)answer[0])!.Length == 0 || _behind)
        {
            _behind = false;
            Emptied?.Invoke(this);
        }
        var start = (int)answer[1];
        var ranked = (int)answer[2] == 1;
        var namesReady = (int)answer[3] == 1;
        var entries = new RankedEntry[(answer.Length - 5) / 3];
        var names = namesReady ? new Dictionary<long, string?>(entries.Length + 1) : null;
        for (var i = 0; i < entries.Length; i++)
        {
            var at = 4 + (3 * i);
            var (seq, player) = ParseMember((string)answer[at + 1]!);
            entries[i] = new RankedEntry((int)(long)answer[at], seq, player);
            names?.TryAdd(player, NameOf(answer[at + 2]));
        }
        names?.TryAdd(playerId, NameOf(answer[^1]));
        if (!namesReady)
        {
            NamesMissing?.Invoke();
        }
        return new BoardWindow(start, entries, ranked ? null : new RankedEntry(0, long.MaxValue, playerId)) { Names = names };
    }

    private static string? NameOf(RedisResult name) => name.IsNull ? null : (string?)name;

    private object SetArguments(long playerId, int value, long reachedSeq) => new
    {
        board = _board,
        members = _members,
        marker = _marker,
        player = PlayerField(playerId),
        value,
        member = Member(reachedSeq, playerId),
        seq = reachedSeq,
    };

    private static string PlayerField(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sixteen hex digits of (max - seq), so that a later sequence sorts lower as text, then the player.
    /// A player's newer entry has the lower member, which is how the update script tells them apart.
    /// </summary>
    private static string Member(long reachedSeq, long playerId) =>
        (long.MaxValue - reachedSeq).ToString("x16", CultureInfo.InvariantCulture) + ":" + PlayerField(playerId);

    private static (long Seq, long PlayerId) ParseMember(string member) =>
        (long.MaxValue - long.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
         long.Parse(member.AsSpan(17), CultureInfo.InvariantCulture));
}
