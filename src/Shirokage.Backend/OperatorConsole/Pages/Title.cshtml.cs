using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Admin;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>
/// The title as this instance loaded it, and a check of a new title file against the same rules as
/// at start. The check applies nothing: a title changes by a new file and a restart.
/// </summary>
internal sealed class TitleModel(BackendCore core) : PageModel
{
    public TitleConfiguration Title => core.Title;

    public string TitleFile => core.Settings.TitleFilePath;

    public string FormToken => AdminAccess.SessionOf(HttpContext).FormToken;

    /// <summary>The checked file's name, and its problems (none when it passed).</summary>
    public (string Name, string? Problems, TitleConfiguration? Checked)? Check { get; private set; }

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnPostAsync()
    {
        var file = Request.Form.Files["title"];
        if (file is null || file.Length == 0)
        {
            Check = ("(no file)", "Choose a title file to check.", null);
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return Page();
        }
        string json;
        using (var reader = new StreamReader(file.OpenReadStream(), new UTF8Encoding(false, throwOnInvalidBytes: true)))
        {
            try
            {
                json = await reader.ReadToEndAsync(HttpContext.RequestAborted).ConfigureAwait(false);
            }
            catch (DecoderFallbackException)
            {
                Check = (file.FileName, "The file is not UTF-8 text.", null);
                return Page();
            }
        }
        var name = Path.GetFileName(file.FileName);
        try
        {
            Check = (name, null, TitleFileLoader.Parse(json, name));
        }
        catch (TitleFileException problems)
        {
            Check = (name, problems.Message, null);
        }
        return Page();
    }
}
