using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Storage.Admin;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>Finds players by id, display name or device id.</summary>
internal sealed class PlayersModel(BackendCore core) : PageModel
{
    public const int Limit = 50;
    private const int MaxQueryLength = 128;

    public string Query { get; private set; } = "";

    public IReadOnlyList<PlayerMatch> Matches { get; private set; } = [];

    public void OnGet(string? q)
    {
        Query = (q ?? "").Trim();
        if (Query.Length > MaxQueryLength)
        {
            Query = Query[..MaxQueryLength];
        }
        if (Query.Length > 0)
        {
            var id = ConsoleText.ParsePlayerId(Query);
            Matches = core.Store.Read(reader => reader.SearchPlayers(id, Query, Limit));
        }
    }
}
