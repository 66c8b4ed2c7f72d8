using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Admin;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Metrics;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>The instance at a glance: what it serves, and its live figures from the metrics.</summary>
internal sealed class IndexModel(BackendCore core, ConsoleFigures figures) : PageModel
{
    private static readonly string StartedAt = ConsoleText.Time(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    public string TitleId => core.Settings.TitleId;

    public string Store => core.Settings.Store == BackendStoreKind.Postgres ? "PostgreSQL, shared by every instance" : "SQLite, this instance's file";

    public string Ranks => core.Settings.Ranks == BackendRanksKind.Redis ? "Redis, shared by every instance" : "in this instance's memory";

    public string Started => StartedAt;

    public string Operator => AdminAccess.SessionOf(HttpContext).Operator;

    public IReadOnlyList<FigureRow>? Figures { get; private set; }

    public void OnGet() => Figures = figures.Figures?.Read();
}
