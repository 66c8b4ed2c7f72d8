using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Metrics;
using Shirokage.Backend.Services;
using Shirokage.Backend.Sessions;
using Shirokage.Backend.Storage;

namespace Shirokage.Backend.Http;

/// <summary>Whether an operation needs a session ticket.</summary>
internal enum Access
{
    Anonymous,
    Session,
}

/// <summary>
/// Maps one operation: a POST whose session ticket is checked when the operation needs one, whose
/// body is read up to its size limit and parsed with the generated JSON metadata, then handled and
/// answered. Every
/// refusal on the way is a <see cref="BackendErrorAnswer"/> with a 4xx status; only a fault of the
/// service itself answers 5xx.
/// </summary>
internal sealed partial class OperationEndpoints(IEndpointRouteBuilder endpoints, SessionService sessions, RateLimits limits, ILogger logger)
{
    /// <summary>The body size most operations accept; the larger ones say their own.</summary>
    public const int DefaultBodyLimit = 4 * 1024;

    private readonly HashSet<string> _routes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether an operation is mapped at <paramref name="path"/>.</summary>
    public bool IsOperation(string? path) => path is not null && _routes.Contains(path);

    public void Map<TRequest, TAnswer>(
        string route,
        Access access,
        Func<Caller, TRequest, ValueTask<TAnswer>> handle,
        int bodyLimit = DefaultBodyLimit)
        where TRequest : class
        where TAnswer : class
    {
        var requestInfo = (JsonTypeInfo<TRequest>)BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))!;
        var answerInfo = (JsonTypeInfo<TAnswer>)BackendJsonContext.Default.GetTypeInfo(typeof(TAnswer))!;
        var outcomes = OperationOutcomes.For(route);
        _routes.Add(route);
        endpoints.MapPost(route, async context =>
        {
            TRequest? request = null;
            try
            {
                var caller = access == Access.Session
                    ? await limits.AdmitAsync(SessionService.ReadTicket(context.Request.Headers[BackendRoutes.SessionTicketHeader]), sessions.AuthenticateAsync).ConfigureAwait(false)
                    : default;
                caller = caller with { Address = context.Connection.RemoteIpAddress };
                request = await ReadRequestAsync(context.Request, requestInfo, bodyLimit).ConfigureAwait(false);
                var answer = await handle(caller, request).ConfigureAwait(false);
                outcomes?.Invoke(request, null);
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json; charset=utf-8";
                await JsonSerializer.SerializeAsync(context.Response.Body, answer, answerInfo, context.RequestAborted).ConfigureAwait(false);
            }
            catch (BackendException refusal)
            {
                outcomes?.Invoke(request, refusal.Code);
                if (refusal.RetryAfter is { } retryAfter && !context.Response.HasStarted)
                {
                    context.Response.Headers.RetryAfter = Math.Max(1, Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                await WriteErrorAsync(context, refusal.Code, refusal.Message).ConfigureAwait(false);
            }
            catch (BadHttpRequestException cut) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Kestrel's own refusals of the request: a body that stops short of its length or
                // arrives too slowly, or broken framing.
                var code = cut.StatusCode == StatusCodes.Status408RequestTimeout ? BackendErrorCode.RequestTimedOut : BackendErrorCode.RequestIncomplete;
                await WriteErrorAsync(context, code, code == BackendErrorCode.RequestTimedOut
                    ? "The request body arrived too slowly or stopped short of its length."
                    : "The request was cut short or malformed: " + cut.Message).ConfigureAwait(false);
            }
            catch (Exception gone) when (gone is BadHttpRequestException or IOException && context.RequestAborted.IsCancellationRequested)
            {
                // The caller went away in the middle of its request; there is nobody to answer.
            }
            catch (StoreUnavailableException unavailable)
            {
                logger.LogError(unavailable, "{Route}: the store could not keep a write.", route);
                await WriteErrorAsync(context, BackendErrorCode.ServiceUnavailable, "The service could not store the change; nothing was changed. Try again later.").ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The caller went away; there is nobody to answer.
            }
            catch (Exception fault)
            {
                logger.LogError(fault, "{Route} failed.", route);
                await WriteErrorAsync(context, BackendErrorCode.InternalError, "The service failed to handle the request.").ConfigureAwait(false);
            }
        });
    }

    public static Task WriteErrorAsync(HttpContext context, BackendErrorCode code, string message)
    {
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        context.Response.StatusCode = ErrorStatus.For(code);
        context.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(context.Response.Body, BackendErrorAnswer.From(code, message), BackendJsonContext.Default.BackendErrorAnswer);
    }

    private static async ValueTask<TRequest> ReadRequestAsync<TRequest>(HttpRequest request, JsonTypeInfo<TRequest> info, int limit)
        where TRequest : class
    {
        if (request.ContentLength > limit)
        {
            throw TooLarge(limit);
        }
        // A route allowed more than the server's own bound (a run's record) raises it for its requests alone.
        if (request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bound && bound.MaxRequestBodySize < limit)
        {
            bound.MaxRequestBodySize = limit;
        }
        if (request.ContentType is { } contentType && !IsJson(contentType))
        {
            throw new BackendException(BackendErrorCode.UnsupportedContentType, $"The request body must be JSON (Content-Type: application/json), not '{contentType}'.");
        }
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, (int)(request.ContentLength ?? 1024) + 1));
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit)
                    {
                        throw TooLarge(limit);
                    }
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted).ConfigureAwait(false);
                }
                catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    throw TooLarge(limit);
                }
                if (read == 0)
                {
                    break;
                }
                length += read;
                if (length > limit)
                {
                    throw TooLarge(limit);
                }
            }
            var body = length == 0 ? "{}"u8 : buffer.AsSpan(0, length);
            // The parser keeps free-form values (event bodies, function arguments) as raw bytes and
            // checks their text only when it is read, so the whole body is checked here first.
            if (!System.Text.Unicode.Utf8.IsValid(body))
            {
                throw new BackendException(BackendErrorCode.InvalidRequest, "The request body is not valid UTF-8.");
            }
            StorableText.Check(body);
            TRequest? parsed;
            try
            {
                parsed = JsonSerializer.Deserialize(body, info);
            }
            catch (JsonException error)
            {
                throw new BackendException(BackendErrorCode.InvalidRequest, Describe(error));
            }
            return parsed ?? throw new BackendException(BackendErrorCode.InvalidRequest, "The request body must be a JSON object, not null.");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The parser's complaint in the contract's terms, without the service's type names.</summary>
    private static string Describe(JsonException error)
    {
        var where = error.Path is { Length: > 0 } path ? path : "$";
        if (error.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
        {
            return $"The request body is not valid for this operation: the value at {where} is not of the expected type.";
        }
        var message = TypeNames().Replace(error.Message, "$1");
        return "The request body is not valid for this operation: " + message;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Shirokage\.Backend\.Contracts\.(\w+)")]
    private static partial System.Text.RegularExpressions.Regex TypeNames();

    private static bool IsJson(string contentType)
    {
        var mediaType = contentType.Split(';', 2)[0].Trim();
        return mediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (mediaType.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && mediaType.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
    }

    private static BackendException TooLarge(int limit) =>
        new(BackendErrorCode.RequestTooLarge, $"The request body is larger than this operation accepts ({limit} bytes).");
}
