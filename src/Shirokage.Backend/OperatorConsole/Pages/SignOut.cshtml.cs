using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Admin;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>Ends the browser's session by removing its cookie.</summary>
internal sealed class SignOutModel : PageModel
{
    public IActionResult OnGet() => Redirect("/console");

    public IActionResult OnPost()
    {
        Response.Cookies.Delete(ConsoleSessions.CookieName, new CookieOptions { Path = "/" });
        return Redirect("/console");
    }
}
