using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Shirokage.Backend.Admin;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Accounts;
using Shirokage.Backend.Storage.Admin;
using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Storage.Runs;
using Shirokage.Backend.Storage.Statistics;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.OperatorConsole.Pages;

/// <summary>One player's whole record, and the operators' actions on it.</summary>
internal sealed class PlayerModel(BackendCore core, OperatorActions actions) : PageModel
{
    private const int RecentCount = 20;

    public long Id { get; private set; }

    public StoredPlayer Player { get; private set; } = null!;

    public string? GoogleId { get; private set; }

    public IReadOnlyList<StoredDeviceLink> Devices { get; private set; } = [];

    public IReadOnlyList<StoredSessionInfo> Sessions { get; private set; } = [];

    public IReadOnlyDictionary<string, long> Balances { get; private set; } = new Dictionary<string, long>();

    public IReadOnlyList<StoredInventoryEntry> Inventory { get; private set; } = [];

    public IReadOnlyList<StoredStatistic> Statistics { get; private set; } = [];

    public IReadOnlyList<StoredRun> Runs { get; private set; } = [];

    public IReadOnlyList<StoredOrderSummary> Orders { get; private set; } = [];

    public IReadOnlyList<StoredReceipt> Receipts { get; private set; } = [];

    public IReadOnlyList<AuditEntry> Audit { get; private set; } = [];

    public TitleConfiguration Title => core.Title;

    public IEnumerable<string> StatisticNames => core.Statistics.StatisticNames;

    public string FormToken => AdminAccess.SessionOf(HttpContext).FormToken;

    /// <summary>What the last action did, or why it was refused.</summary>
    public string? Done { get; private set; }

    public string? Problem { get; private set; }

    public IActionResult OnGet(string id, string? done)
    {
        if (!Load(id))
        {
            return NotFound();
        }
        if (done is not null && Audit.Count > 0)
        {
            var latest = Audit[0];
            Done = $"Done: {latest.Action}, {latest.Detail}.";
        }
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string id)
    {
        if (ConsoleText.ParsePlayerId(id) is not { } playerId)
        {
            return NotFound();
        }
        var form = Request.Form;
        var who = AdminAccess.SessionOf(HttpContext).Operator;
        var reason = form["reason"].ToString();
        try
        {
            await (form["action"].ToString() switch
            {
                "grant-currency" => actions.GrantCurrencyAsync(who, playerId, form["currency"].ToString(), Whole(form["amount"]), reason),
                "take-currency" => actions.TakeCurrencyAsync(who, playerId, form["currency"].ToString(), Whole(form["amount"]), reason),
                "grant-item" => actions.GrantItemAsync(who, playerId, form["item"].ToString(), (int)Math.Min(int.MaxValue, Whole(form["count"])), reason),
                "take-item" => actions.TakeItemAsync(who, playerId, Whole(form["entry"]), form["uses"].ToString().Trim().Length == 0 ? null : (int)Math.Min(int.MaxValue, Whole(form["uses"])), reason),
                "revoke-sessions" => actions.RevokeSessionsAsync(who, playerId, reason),
                "reset-name" => actions.ResetDisplayNameAsync(who, playerId, reason),
                "remove-entry" => actions.RemoveBoardEntryAsync(who, playerId, form["statistic"].ToString(), reason),
                var other => throw new OperatorRefusal($"There is no action '{other}'."),
            }).ConfigureAwait(false);
        }
        catch (Exception error) when (error is OperatorRefusal or StoreUnavailableException)
        {
            if (!Load(id))
            {
                return NotFound();
            }
            Problem = error.Message;
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return Page();
        }
        // After a post, a redirect: reloading the page does not repeat the action.
        return Redirect(ConsoleText.PlayerLink(playerId) + "?done=1");
    }

    private bool Load(string id)
    {
        if (ConsoleText.ParsePlayerId(id) is not { } playerId)
        {
            return false;
        }
        var now = core.Settings.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var names = core.Statistics.StatisticNames.ToList();
        var found = core.Store.Read(reader =>
        {
            if (reader.GetPlayer(playerId) is not { } player)
            {
                return false;
            }
            Id = playerId;
            Player = player;
            GoogleId = reader.GetGoogleId(playerId);
            Devices = reader.ReadDeviceLinks(playerId);
            Sessions = reader.ReadOpenSessions(playerId, now);
            Balances = reader.GetBalances(playerId);
            Inventory = reader.ReadInventory(playerId);
            Statistics = reader.ReadStatistics(playerId, names);
            Runs = reader.ReadRecentRuns(playerId, RecentCount);
            Orders = reader.ReadRecentOrders(playerId, RecentCount);
            Receipts = reader.ReadReceipts(playerId, RecentCount);
            Audit = reader.ReadAudit(playerId, RecentCount);
            return true;
        });
        return found;
    }

    private static long Whole(Microsoft.Extensions.Primitives.StringValues value) =>
        long.TryParse(value.ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new OperatorRefusal($"'{value}' is not a whole number.");
}
