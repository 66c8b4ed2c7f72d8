using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Storage.Admin;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>The latest lines of the operators' audit.</summary>
internal sealed class AuditModel(BackendCore core) : PageModel
{
    public const int Limit = 500;

    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    public void OnGet() => Entries = core.Store.Read(reader => reader.ReadAudit(null, Limit));
}
