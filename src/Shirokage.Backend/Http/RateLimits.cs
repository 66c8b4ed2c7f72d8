using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using StackExchange.Redis;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Services;
using Shirokage.Backend.Sessions;

namespace Shirokage.Backend.Http;

/// <summary>
/// The service's rate limits, all fixed windows of the built-in rate limiter: logins per client
/// address (as middleware, before any body is read), new accounts per client address, and calls per
/// session (taken for authenticated tickets only, so forged tickets make no partitions). A refusal
/// is a 429 with the contract's error body and a Retry-After header.
/// </summary>
internal sealed class RateLimits : INewAccountAllowance, IDisposable
{
    private static readonly HashSet<string> LoginRoutes = new(StringComparer.OrdinalIgnoreCase)
    {
        BackendRoutes.LoginWithDevice,
        BackendRoutes.LoginWithUsername,
        BackendRoutes.LoginWithEmail,
        BackendRoutes.LoginWithGoogle,
        BackendRoutes.LoginWithSocialNetwork,
        BackendRoutes.IssueLocalGoogleAuthCode,
    };

    private const string CallRefusal = "Too many calls in this session; wait a moment and try again.";

    private readonly PartitionedRateLimiter<long> _sessions;
    private readonly PartitionedRateLimiter<string> _accounts;

    public RateLimits(BackendLimits limits)
    {
        Limits = limits;
        _sessions = PartitionedRateLimiter.Create<long, long>(session =>
            RateLimitPartition.GetFixedWindowLimiter(session, _ => Window(limits.CallsPerWindow, limits.CallWindow)));
        _accounts = PartitionedRateLimiter.Create<string, string>(address =>
            RateLimitPartition.GetFixedWindowLimiter(address, _ => Window(limits.AccountsPerWindow, limits.AccountWindow)));
    }

    public BackendLimits Limits { get; }

    /// <summary>The login limit per client address, for the rate-limiting middleware.</summary>
    public void Configure(RateLimiterOptions options)
    {
        var limits = Limits;
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            LoginRoutes.Contains(context.Request.Path.Value ?? "")
                ? RateLimitPartition.GetFixedWindowLimiter(AddressOf(context), _ => Window(limits.LoginsPerWindow, limits.LoginWindow))
                : RateLimitPartition.GetNoLimiter(""));
        options.OnRejected = (rejected, _) =>
        {
            Metrics.ServiceMetrics.Refused("logins");
            return new ValueTask(WriteRefusalAsync(
            rejected.HttpContext,
            rejected.Lease,
            BackendErrorCode.TooManyRequests,
            "Too many logins from this address; wait a moment and try again."));
        };
    }

    /// <summary>Counts the calls per session in Redis for every instance at once, when set; each instance counts for itself otherwise.</summary>
    public SharedCallLimit? SharedCalls { get; set; }

    /// <summary>
    /// Authenticates a call and takes one call of its session's allowance; a refusal names when the
    /// next window opens. With the count in Redis, the count goes out beside the session's lookup
    /// rather than after it, saving a round trip on every call: it is kept under the ticket's secret as
    /// well as its session, so a forged ticket never spends a real session's allowance, and what a
    /// forged ticket counted is removed as soon as the lookup refuses it.
    /// </summary>
    public async ValueTask<Caller> AdmitAsync(SessionTicket ticket, Func<SessionTicket, ValueTask<Caller>> authenticate)
    {
        if (SharedCalls is not { } shared)
        {
            var caller = await authenticate(ticket).ConfigureAwait(false);
            Take(_sessions.AttemptAcquire(caller.SessionId), CallRefusal, "calls");
            return caller;
        }
        var counting = shared.CountAsync(ticket);
        Caller admitted;
        try
        {
            admitted = await authenticate(ticket).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            shared.Abandon(ticket, counting, refused: error is BackendException);
            throw;
        }
        TimeSpan? wait;
        try
        {
            wait = await counting.ConfigureAwait(false);
        }
        catch (RedisException)
        {
            // Redis away: this instance's own count stands in until it is back.
            Take(_sessions.AttemptAcquire(admitted.SessionId), CallRefusal, "calls");
            return admitted;
        }
        if (wait is { } retryAfter)
        {
            Metrics.ServiceMetrics.Refused("calls");
            throw new BackendException(BackendErrorCode.TooManyRequests, CallRefusal) { RetryAfter = retryAfter };
        }
        return admitted;
    }

    /// <summary>Takes one new account of the address's allowance.</summary>
    public void CountNewAccount(IPAddress? address) =>
        Take(_accounts.AttemptAcquire(address?.ToString() ?? ""), "Too many new accounts from this address; try again later.", "accounts");

    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    public static Task WriteRefusalAsync(HttpContext context, RateLimitLease? lease, BackendErrorCode code, string message)
    {
        if (lease is not null && lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            context.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        }
        return OperationEndpoints.WriteErrorAsync(context, code, message);
    }

    public void Dispose()
    {
        _sessions.Dispose();
        _accounts.Dispose();
    }

    private static void Take(RateLimitLease lease, string message, string limit)
    {
        using (lease)
        {
            if (lease.IsAcquired)
            {
                return;
            }
            Metrics.ServiceMetrics.Refused(limit);
            var retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : (TimeSpan?)null;
            throw new BackendException(BackendErrorCode.TooManyRequests, message) { RetryAfter = retryAfter };
        }
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
