using StackExchange.Redis;

namespace Shirokage.Backend.Http;

/// <summary>
/// The calls-per-session allowance counted in Redis, so that a session spread over several
/// instances gets one allowance, not one per instance: a fixed window per session, made by the
/// first call of the window and expiring with it.
/// </summary>
internal sealed class SharedCallLimit(IDatabase redis, string keyPrefix, int permits, TimeSpan window)
{
    // Answers the calls counted in the window and the milliseconds it has left.
    private static readonly LuaScript CountScript = LuaScript.Prepare("""
        local calls = redis.call('INCR', @key)
        if calls == 1 then redis.call('PEXPIRE', @key, @window) end
        return { calls, redis.call('PTTL', @key) }
        """);

    /// <summary>Counts one call; answers how long until the next window when the allowance is used up, null while it is not.</summary>
    public async ValueTask<TimeSpan?> CountAsync(long sessionId)
    {
        var answer = (RedisResult[])(await redis.ScriptEvaluateAsync(CountScript, new
        {
            key = (RedisKey)(keyPrefix + "calls:" + sessionId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            window = (long)window.TotalMilliseconds,
        }).ConfigureAwait(false))!;
        return (long)answer[0] > permits ? TimeSpan.FromMilliseconds(Math.Max(0, (long)answer[1])) : null;
    }
}
