using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Admin;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>
/// The sign-in form, shown (with 401) for any page asked for without a session. Signing in checks
/// the admin key and sets the session cookie; the form then leads to the page first asked for.
/// </summary>
internal sealed class SignInModel(ConsoleSessions sessions) : PageModel
{
    public string? Problem { get; private set; }

    public string Return { get; private set; } = "/console";

    public string Operator { get; private set; } = "";

    public IActionResult OnGet()
    {
        if (AdminAccess.TrySessionOf(HttpContext) is not null)
        {
            return Redirect("/console");
        }
        Return = HttpContext.Items[AdminAccess.SignInModelReturn] as string ?? "/console";
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Page();
    }

    public IActionResult OnPost()
    {
        var form = Request.Form;
        Operator = form["operator"].ToString().Trim();
        Return = SafeReturn(form["return"].ToString());
        if (!sessions.IsKey(form["key"].ToString()))
        {
            Problem = "That is not the admin key.";
        }
        else if (!AdminAccess.IsOperatorName(Operator))
        {
            Problem = $"Give your name (1 to {OperatorActions.MaxOperatorLength} characters): every action is audited under it.";
        }
        if (Problem is not null)
        {
            Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Page();
        }
        Response.Cookies.Append(ConsoleSessions.CookieName, sessions.Issue(Operator), new CookieOptions
        {
            HttpOnly = true,
            Secure = Request.IsHttps,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            MaxAge = ConsoleSessions.Lifetime,
        });
        return new RedirectResult(Return, permanent: false, preserveMethod: false) { };
    }

    /// <summary>Only a page of the console itself, never another site.</summary>
    private static string SafeReturn(string path) =>
        path.StartsWith("/console", StringComparison.Ordinal) && !path.StartsWith("//", StringComparison.Ordinal) && !path.Contains('\\', StringComparison.Ordinal)
            ? path
            : "/console";
}
