using Microsoft.Extensions.Primitives;

namespace Shirokage.Backend.Admin;

/// <summary>
/// The admin listener's gate, before routing: a request carries the admin key as a bearer token
/// (scrapers, probes, scripts) or the console's session cookie (a browser). Anything else answers
/// 401; a page of the console answers it with the sign-in form. A form posted with the cookie must
/// carry the session's form token.
/// </summary>
internal sealed class AdminAccess(ConsoleSessions sessions)
{
    public const string SignInPath = "/console/sign-in";
    public const string FormTokenField = "form-token";

    /// <summary>The operator named by a request with the key itself, when it names none in <c>X-Operator</c>.</summary>
    public const string KeyHolder = "key holder";

    private const string SessionItem = "shirokage.console-session";

    /// <summary>The session of a request the gate let through.</summary>
    public static ConsoleSession SessionOf(HttpContext context) => (ConsoleSession)context.Items[SessionItem]!;

    /// <summary>The session of the request, when it has one (the sign-in form has none).</summary>
    public static ConsoleSession? TrySessionOf(HttpContext context) => context.Items.TryGetValue(SessionItem, out var session) ? session as ConsoleSession : null;

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (BearerKey(context.Request.Headers.Authorization) is { } key)
        {
            if (sessions.IsKey(key))
            {
                var named = context.Request.Headers["X-Operator"].ToString().Trim();
                if (!IsOperatorName(named) && named.Length > 0)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    context.Response.ContentType = "text/plain; charset=utf-8";
                    await context.Response.WriteAsync($"X-Operator names the operator for the audit: 1 to {OperatorActions.MaxOperatorLength} characters, none of them a control character.").ConfigureAwait(false);
                    return;
                }
                context.Items[SessionItem] = new ConsoleSession(named.Length > 0 ? named : KeyHolder, "", DateTimeOffset.MaxValue);
                await next(context).ConfigureAwait(false);
                return;
            }
            await RefuseAsync(context).ConfigureAwait(false);
            return;
        }
        if (sessions.Read(context.Request.Cookies[ConsoleSessions.CookieName]) is { } session)
        {
            if (HttpMethods.IsPost(context.Request.Method) && !await HasFormTokenAsync(context, session).ConfigureAwait(false))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("The form's token is missing or is not this session's: reload the page and send the form again.").ConfigureAwait(false);
                return;
            }
            context.Items[SessionItem] = session;
            await next(context).ConfigureAwait(false);
            return;
        }
        var path = context.Request.Path;
        if (path.Equals(SignInPath, StringComparison.OrdinalIgnoreCase) && HttpMethods.IsPost(context.Request.Method))
        {
            // The sign-in form checks the key itself, and answers 401 when it is wrong.
            await next(context).ConfigureAwait(false);
            return;
        }
        if (path.StartsWithSegments("/console", StringComparison.OrdinalIgnoreCase) && (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
        {
            // Any page asked for without a session shows the sign-in form, which leads back to it.
            context.Items[SignInModelReturn] = path.Value + context.Request.QueryString.Value;
            context.Request.Path = SignInPath;
            context.Request.QueryString = QueryString.Empty;
            await next(context).ConfigureAwait(false);
            return;
        }
        await RefuseAsync(context).ConfigureAwait(false);
    }

    /// <summary>Whether <paramref name="name"/> may stand in the audit as an operator's name.</summary>
    public static bool IsOperatorName(string name) =>
        name.Length is > 0 and <= OperatorActions.MaxOperatorLength && !name.Any(char.IsControl);

    /// <summary>Where the sign-in form leads once signed in: the page first asked for.</summary>
    public const string SignInModelReturn = "shirokage.console-return";

    private static string? BearerKey(StringValues header)
    {
        const string scheme = "Bearer ";
        var value = header.ToString();
        return value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? value[scheme.Length..].Trim() : null;
    }

    private static async Task<bool> HasFormTokenAsync(HttpContext context, ConsoleSession session)
    {
        if (!context.Request.HasFormContentType)
        {
            return false;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        return ConsoleSessions.IsFormToken(session, form[FormTokenField].ToString());
    }

    private static Task RefuseAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = "Bearer realm=\"shirokage-admin\"";
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync("This is the service's admin listener: send the admin key (Authorization: Bearer ...) or sign in to the console.");
    }
}
