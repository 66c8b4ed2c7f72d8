using System.Globalization;
using StackExchange.Redis;
using Shirokage.Backend.Sessions;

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

    /// <summary>Counts one call of the ticket; answers how long until the next window when the allowance is used up, null while it is not.</summary>
    public Task<TimeSpan?> CountAsync(SessionTicket ticket) => CountAsync(KeyOf(ticket));

    /// <summary>
    /// Leaves a count whose call will not go on; removes what it counted when the ticket was refused
    /// (forged or expired), so that refused tickets leave nothing in Redis.
    /// </summary>
    public void Abandon(SessionTicket ticket, Task<TimeSpan?> counting, bool refused)
    {
        if (refused)
        {
            // Sent after the count on the same connection, so Redis removes the key after making it.
            redis.KeyDelete(KeyOf(ticket), CommandFlags.FireAndForget);
        }
        _ = counting.ContinueWith(static done => _ = done.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private async Task<TimeSpan?> CountAsync(RedisKey key)
    {
        var answer = (RedisResult[])(await redis.ScriptEvaluateAsync(CountScript, new
        {
            key,
            window = (long)window.TotalMilliseconds,
        }).ConfigureAwait(false))!;
        return (long)answer[0] > permits ? TimeSpan.FromMilliseconds(Math.Max(0, (long)answer[1])) : null;
    }

    /// <summary>The session's count, under the ticket's secret too: only the holder of the secret spends the session's calls.</summary>
    private RedisKey KeyOf(SessionTicket ticket) =>
        keyPrefix + "calls:" + ticket.SessionId.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(SessionTicket.Hash(ticket.Secret).AsSpan(0, 8));
}
