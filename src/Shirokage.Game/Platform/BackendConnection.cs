using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;

namespace Shirokage.Game.Platform;

/// <summary>
/// The HTTP line to the game service: posts one JSON request per operation and turns whatever comes back
/// (an answer, the service's error, no connection, a timeout, an unreadable body) into exactly one
/// callback, posted to the main thread. It also keeps the session ticket of the last login.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient http;
    private readonly MainThreadDispatcher dispatcher;
    private readonly Log log;
    private readonly Task<string> baseAddress;
    private volatile Uri? serviceAddress;
    private string? sessionTicket;
    private int disposed;

    /// <param name="handler">The HTTP handler; tests pass one, the game lets the client make its own.</param>
    public BackendConnection(Uri serviceAddress, MainThreadDispatcher dispatcher, Log log, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
        : this(Task.FromResult(CheckAddress(serviceAddress)), dispatcher, log, handler, timeout)
    {
    }

    /// <summary>
    /// A line to a service that is still starting (the game's embedded one starts beside the window):
    /// calls made before it listens wait for its address; a start that fails fails them as unreachable.
    /// </summary>
    public BackendConnection(Task<Uri> serviceStart, MainThreadDispatcher dispatcher, Log log, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(serviceStart);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        baseAddress = BaseAddressAsync(serviceStart);
        this.dispatcher = dispatcher;
        this.log = log;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The service's address, or null while it is still starting (or failed to).</summary>
    public Uri? ServiceAddress => serviceAddress;

    private async Task<string> BaseAddressAsync(Task<Uri> serviceStart)
    {
        var address = CheckAddress(await serviceStart.ConfigureAwait(false));
        serviceAddress = address;
        // Routes are absolute paths; keep any path prefix of the configured address in front of them.
        return address.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    private static Uri CheckAddress(Uri serviceAddress)
    {
        ArgumentNullException.ThrowIfNull(serviceAddress);
        if (!serviceAddress.IsAbsoluteUri || (serviceAddress.Scheme != Uri.UriSchemeHttp && serviceAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The game service needs an http or https address, not '{serviceAddress}'.", nameof(serviceAddress));
        }
        return serviceAddress;
    }

    internal Log Log => log;

    /// <summary>A login has answered a session that later calls carry.</summary>
    public bool HasSession => Volatile.Read(ref sessionTicket) is not null;

    /// <summary>
    /// Logs in again when the service says a call's session has expired, after which the call goes once
    /// more; without it such a call fails like any other.
    /// </summary>
    public SessionRenewal? Renewal { get; set; }

    /// <summary>The ticket later calls carry, or null before the first login.</summary>
    internal string? SessionTicket => Volatile.Read(ref sessionTicket);

    /// <summary>
    /// Sends one operation. The request is serialised before this returns, so the caller may change its
    /// objects at once. <paramref name="onAnswer"/> runs on the worker side before the callback is posted
    /// (a login keeps its ticket there, so a call made from the callback already carries it).
    /// </summary>
    internal void Send<TRequest, TAnswer>(
        string route,
        TRequest request,
        JsonTypeInfo<TRequest> requestInfo,
        JsonTypeInfo<TAnswer> answerInfo,
        bool withSession,
        Action<TAnswer>? onSuccess,
        Action<BackendError>? onFailure,
        Action<TAnswer>? onAnswer = null)
    {
        byte[] body;
        try
        {
            body = JsonSerializer.SerializeToUtf8Bytes(request, requestInfo);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Fail(route, BackendError.From(BackendErrorCode.InvalidRequest, "The request could not be written.", $"The request for {route} could not be written: {ex.Message}"), onFailure);
            return;
        }
        _ = SendAsync(route, body, answerInfo, withSession, onSuccess, onFailure, onAnswer, renewable: withSession);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            http.Dispose();
        }
    }

    private async Task SendAsync<TAnswer>(
        string route,
        byte[] body,
        JsonTypeInfo<TAnswer> answerInfo,
        bool withSession,
        Action<TAnswer>? onSuccess,
        Action<BackendError>? onFailure,
        Action<TAnswer>? onAnswer,
        bool renewable)
    {
        TAnswer answer;
        try
        {
            if (Volatile.Read(ref disposed) == 1)
            {
                Fail(route, Unavailable(route, "the game's connection to it is closed"), onFailure);
                return;
            }
            string serviceBase;
            try
            {
                serviceBase = await baseAddress.ConfigureAwait(false);
            }
#pragma warning disable CA1031 // However the service's start failed, the call fails as one to an unreachable service.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Fail(route, Unavailable(route, $"it did not start: {ex.Message}"), onFailure);
                return;
            }
            using var message = new HttpRequestMessage(HttpMethod.Post, serviceBase + route);
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = JsonType;
            var ticket = withSession ? Volatile.Read(ref sessionTicket) : null;
            if (ticket is not null)
            {
                message.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
            }
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var refusal = ServiceRefusal(route, response.StatusCode, bytes);
                if (refusal.FromService)
                {
                    Reached();
                }
                if (renewable && refusal.Code == (int)BackendErrorCode.SessionExpired && Renewal is { } renewal)
                {
                    // An expired session is no failure of the call: log in again, then send the same bytes once more.
                    log.Info($"Backend call {route}: the session has expired; logging in again.");
                    dispatcher.Post(() => renewal.Renew(
                        ticket,
                        refusal,
                        () => _ = SendAsync(route, body, answerInfo, withSession, onSuccess, onFailure, onAnswer, renewable: false),
                        error => Fail(route, error, onFailure)));
                    return;
                }
                Fail(route, refusal, onFailure);
                return;
            }
            answer = JsonSerializer.Deserialize(bytes, answerInfo)
                ?? throw new JsonException("The answer was null.");
        }
        catch (HttpRequestException ex)
        {
            Fail(route, Unavailable(route, Describe(ex)), onFailure);
            return;
        }
        catch (TaskCanceledException)
        {
            Fail(route, Unavailable(route, $"it did not answer within {http.Timeout.TotalSeconds:0} seconds"), onFailure);
            return;
        }
        catch (ObjectDisposedException)
        {
            Fail(route, Unavailable(route, "the game's connection to it is closed"), onFailure);
            return;
        }
        catch (JsonException ex)
        {
            Fail(route, BackendError.From(BackendErrorCode.InternalError, "The game service sent an answer the game cannot read.", $"The game service sent an answer to {route} that the game cannot read: {ex.Message}"), onFailure);
            return;
        }
#pragma warning disable CA1031 // Every outcome must become a failure callback; nothing may escape into a frame or go unanswered.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Fail(route, BackendError.From(BackendErrorCode.InternalError, "The call to the game service failed.", $"The call to {route} failed: {ex.Message}"), onFailure);
            return;
        }
        Reached();
        onAnswer?.Invoke(answer);
        if (onSuccess is not null)
        {
            dispatcher.Post(() => onSuccess(answer));
        }
    }

    /// <summary>Raised on the main thread when a call has reached the service, before the call's own callback.</summary>
    public event Action? ServiceReached;

    private void Reached()
    {
        if (ServiceReached is not null)
        {
            dispatcher.Post(() => ServiceReached?.Invoke());
        }
    }

    /// <summary>Keeps the ticket of a login answer for the calls that follow.</summary>
    internal void KeepSession(LoginAnswer answer) => Volatile.Write(ref sessionTicket, answer.SessionTicket);

    private void Fail(string route, BackendError error, Action<BackendError>? onFailure)
    {
        log.Warning($"Backend call {route} failed: {error}");
        if (onFailure is not null)
        {
            dispatcher.Post(() => onFailure(error));
        }
    }

    private BackendError Unavailable(string route, string reason)
    {
        var message = ServiceAddress is { } address ? $"The game service at {address} could not be reached." : "The game service could not be reached.";
        return BackendError.From(BackendErrorCode.ServiceUnavailable, message, $"{message} {route}: {reason}.");
    }

    private static BackendError ServiceRefusal(string route, HttpStatusCode status, byte[] body)
    {
        try
        {
            if (body.Length > 0 && JsonSerializer.Deserialize(body, BackendJsonContext.Default.BackendErrorAnswer) is { } error)
            {
                return new BackendError(error.Code, error.Error, error.Message, $"{error.Message} ({route}, HTTP {(int)status})")
                {
                    HttpStatus = (int)status,
                    FromService = true,
                };
            }
        }
        catch (JsonException)
        {
            // Not one of the service's error bodies (a proxy's page, say): report the status alone.
        }
        var code = (int)status >= 500 ? BackendErrorCode.ServiceUnavailable : BackendErrorCode.InvalidRequest;
        var message = $"The game service answered HTTP {(int)status} {status}.";
        return BackendError.From(code, message, $"{message} ({route})") with { HttpStatus = (int)status };
    }

    private static string Describe(HttpRequestException ex) => ex.InnerException switch
    {
        SocketException socket => socket.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "nothing accepts connections there",
            SocketError.HostNotFound or SocketError.NoData => "the host name is not known",
            SocketError.TimedOut => "the connection timed out",
            _ => socket.Message,
        },
        { } inner => inner.Message,
        null => ex.Message,
    };
}
