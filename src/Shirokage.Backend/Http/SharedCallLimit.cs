using System.Globalization;
using StackExchange.Redis;
using Shirokage.Backend.Sessions;

namespace Shirokage.Backend.Http;

/// <summary>
/// The calls-per-session allowance counted in Redis, so that a session spread over several
/// instances gets one allowance, not one per instance: a fixed window per session, made by the
/// first call of the window and expiring with it. A call costs Redis one plain INCR (a script costs
/// it several times as much, and every call of every session is counted); the call that makes the
/// key gives it the window's expiry, and only a call over the allowance asks how much of the window
/// is left.
/// </summary>
internal sealed class SharedCallLimit(IDatabase redis, string keyPrefix, int permits, TimeSpan window)
{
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
        var calls = await redis.StringIncrementAsync(key).ConfigureAwait(false);
        if (calls == 1)
        {
            // Sent without waiting: an expiry that never arrives is mended by the first call refused below.
            redis.KeyExpire(key, window, CommandFlags.FireAndForget);
        }
        if (calls <= permits)
        {
            return null;
        }
        if (await redis.KeyTimeToLiveAsync(key).ConfigureAwait(false) is { } left)
        {
            return left;
        }
        // Gone since (the window ended just now), or never given its expiry: this call opens the next window.
        await redis.StringSetAsync(key, 1, window).ConfigureAwait(false);
        return null;
    }

    /// <summary>The session's count, under the ticket's secret too: only the holder of the secret spends the session's calls.</summary>
    private RedisKey KeyOf(SessionTicket ticket) =>
        keyPrefix + "calls:" + ticket.SessionId.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(SessionTicket.Hash(ticket.Secret).AsSpan(0, 8));
}
