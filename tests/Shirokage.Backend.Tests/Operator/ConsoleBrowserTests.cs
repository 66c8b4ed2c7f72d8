using System.Data.Common;
using OpenQA.Selenium;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests.Operator;

/// <summary>
/// The operators' console in a real browser, against the real service: what an operator does there
/// is seen through the game's own API, and each action leaves its audit line.
/// </summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    private const string Key = AdminListenerTests.Key;
    private const string OperatorName = "Aiko Support";

    private TestBackend _backend = null!;
    private ConsoleBrowser? _browser;

    private ConsoleBrowser Browser => _browser!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartWithAdminAsync(Key);
        if (ConsoleBrowser.SkipReason is null)
        {
            _browser = ConsoleBrowser.Start();
        }
    }

    public async Task DisposeAsync()
    {
        _browser?.Dispose();
        await _backend.DisposeAsync();
    }

    [BrowserFact]
    public async Task The_wrong_key_is_refused_and_the_right_one_signs_in_to_the_live_figures()
    {
        await _backend.NewPlayerAsync();
        SignIn(Key + "?");
        Assert.Contains("That is not the admin key.", Browser.Text, StringComparison.Ordinal);
        Assert.Empty(Browser.FindAll("header nav"));

        SignIn(Key);
        Assert.Equal("Overview", Browser.Find("h1").Text);
        Assert.Contains(OperatorName, Browser.Find("header .who").Text, StringComparison.Ordinal);
        var figures = Browser.TextsOf("table tr");
        Assert.Contains(figures, row => row.StartsWith("shirokage.logins kind=device outcome=ok", StringComparison.Ordinal));
        Assert.Contains(figures, row => row.StartsWith("http.server.requests status=2xx", StringComparison.Ordinal));
    }

    [BrowserFact]
    public async Task A_player_made_through_the_game_is_found_and_an_item_granted_reaches_its_inventory()
    {
        var player = await _backend.NewPlayerAsync("Kenji");
        SignIn(Key);

        Browser.GoTo(Admin("/console/players"));
        Browser.Submit(() => Browser.Find("form.search"), new Dictionary<string, string> { ["q"] = player.DeviceId[..14] });
        Browser.Find($"a[href='/console/players/{player.PlayerId}']").Click();
        Assert.Contains(player.PlayerId, Browser.Find("h1").Text, StringComparison.Ordinal);
        Browser.Submit("grant-item", new Dictionary<string, string> { ["item"] = "buff.retry", ["count"] = "2", ["reason"] = "lost in the outage of 31 December" });

        var retry = Assert.Single((await _backend.InventoryAsync(player)).Inventory, item => item.ItemId == "buff.retry");
        Assert.Equal(2, retry.RemainingUses);
        Assert.Contains("Done: grant item", Browser.Text, StringComparison.Ordinal);
        AssertAuditLine("grant item", "lost in the outage of 31 December");
    }

    [BrowserFact]
    public async Task Revoking_the_sessions_refuses_the_players_next_call()
    {
        var player = await _backend.NewPlayerAsync();
        SignIn(Key);
        OpenPlayer(player);

        Browser.Submit("revoke-sessions", new Dictionary<string, string> { ["reason"] = "account shared publicly" });

        (await _backend.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player)).Failed(BackendErrorCode.SessionTicketInvalid);
        AssertAuditLine("revoke sessions", "account shared publicly");
    }

    [BrowserFact]
    public async Task Removing_a_board_entry_takes_it_out_of_the_boards_window()
    {
        var cheater = await _backend.NewPlayerAsync("Cheater");
        var honest = await _backend.NewPlayerAsync("Honest");
        (await _backend.EndRunAsync(cheater, kills: 9, clean: false)).Ok();
        (await _backend.EndRunAsync(honest, kills: 4, clean: false)).Ok();
        Assert.Contains(await WindowAsync(honest), entry => entry.PlayerId == cheater.PlayerId);
        SignIn(Key);
        OpenPlayer(cheater);

        Browser.Submit("remove-entry", new Dictionary<string, string> { ["statistic"] = "Score", ["reason"] = "kills faster than the rules allow" });

        var window = await WindowAsync(honest);
        Assert.DoesNotContain(window, entry => entry.PlayerId == cheater.PlayerId);
        Assert.Equal(0, window.Single(entry => entry.PlayerId == honest.PlayerId).Position);
        AssertAuditLine("remove board entry", "kills faster than the rules allow");
    }

    [BrowserFact]
    public async Task A_form_posted_without_its_token_is_refused_and_changes_nothing()
    {
        var player = await _backend.NewPlayerAsync();
        SignIn(Key);
        OpenPlayer(player);
        ((IJavaScriptExecutor)Browser.Driver).ExecuteScript("arguments[0].querySelector(\"input[name='form-token']\").remove();", Browser.FormOf("grant-currency"));

        Browser.Submit("grant-currency", new Dictionary<string, string> { ["amount"] = "1000", ["reason"] = "forged" });

        Assert.Contains("The form's token is missing", Browser.Text, StringComparison.Ordinal);
        Assert.Equal(500, await _backend.SoulsAsync(player));
        Assert.Equal(0L, CountAudit());
    }

    [BrowserFact]
    public async Task The_players_page_and_a_players_page_are_drawn_in_ink_paper_and_red()
    {
        var player = await _backend.NewPlayerAsync("Yuki");
        (await _backend.EndRunAsync(player, kills: 3, clean: true)).Ok();
        SignIn(Key);
        Browser.GoTo(Admin("/console/players?q=" + Uri.EscapeDataString(player.DeviceId[..12])));
        var players = Browser.Screenshot("players");
        AssertPalette(players);
        AssertHeader(players);
        AssertColour(players, Browser.CentreOf(Browser.Find("table th")), Ink);
        AssertColour(players, Browser.CentreOf(Browser.Find("form.search button")), RedDeep);

        OpenPlayer(player);
        var table = Browser.CentreOf(Browser.Find("table.boards th"));
        var page = Browser.Screenshot("player");
        AssertPalette(page);
        AssertColour(page, table, Ink);
        var button = Browser.CentreOf(Browser.Find("button[value='grant-item']"));
        var panel = Browser.CentreOf(Browser.FormOf("grant-item").FindElement(By.XPath("./ancestor::div[@class='panel']")).FindElement(By.TagName("h3")), scroll: false);
        var buttons = Browser.Screenshot("player-actions");
        AssertPalette(buttons);
        AssertColour(buttons, button, RedDeep);
        AssertColour(buttons, (panel.X - 12, panel.Y), Ink);
    }

    private static readonly (int R, int G, int B) Ink = (11, 11, 11);
    private static readonly (int R, int G, int B) RedDeep = (163, 0, 0);
    private static readonly (int R, int G, int B) Paper = (244, 240, 232);

    /// <summary>The header band in ink over a red rule, on paper.</summary>
    private static void AssertHeader(PngImage image)
    {
        AssertColour(image, (4, 10), Ink);
        var redRows = Enumerable.Range(0, 100).Count(y => image[4, y] is { R: > 200, G: < 40, B: < 40 });
        Assert.InRange(redRows, 3, 5);
        AssertColour(image, (image.Width - 4, image.Height - 4), Paper);
    }

    /// <summary>
    /// Every pixel is a tint of the palette: a grey between ink and white (the paper's warmth
    /// allowed), or a red between the accent and the paper; a colour of the browser's own (a blue
    /// link, a grey-blue control) fails.
    /// </summary>
    private static void AssertPalette(PngImage image)
    {
        var strays = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image[x, y];
                var neutral = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= 24 && r >= b;
                var reddish = r - Math.Max(g, b) >= 8 && Math.Abs(g - b) <= 28;
                if (!neutral && !reddish)
                {
                    strays++;
                }
            }
        }
        Assert.True(strays == 0, $"{strays} sampled pixels are outside the palette");
    }

    private static void AssertColour(PngImage image, (int X, int Y) at, (int R, int G, int B) expected)
    {
        var (r, g, b) = image[at.X, at.Y];
        Assert.True(
            Math.Abs(r - expected.R) <= 6 && Math.Abs(g - expected.G) <= 6 && Math.Abs(b - expected.B) <= 6,
            $"Pixel ({at.X}, {at.Y}) is ({r}, {g}, {b}), not ({expected.R}, {expected.G}, {expected.B}).");
    }

    private void SignIn(string key)
    {
        Browser.GoTo(Admin("/console"));
        Browser.Submit(() => Browser.Find("form[action='/console/sign-in']"), new Dictionary<string, string> { ["operator"] = OperatorName, ["key"] = key });
    }

    private void OpenPlayer(TestPlayer player) => Browser.GoTo(Admin("/console/players/" + player.PlayerId));

    /// <summary>The action's line is the newest of the audit page, with the operator and the reason.</summary>
    private void AssertAuditLine(string action, string reason)
    {
        Browser.GoTo(Admin("/console/audit"));
        var cells = Browser.TextsOf("table.audit tr:nth-child(2) td");
        Assert.Equal(OperatorName, cells[1]);
        Assert.Equal(action, cells[2]);
        Assert.Equal(reason, cells[5]);
    }

    private long CountAudit()
    {
        using var connection = _backend.OpenDatabase();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM operator_audit";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<IReadOnlyList<LeaderboardEntry>> WindowAsync(TestPlayer player) =>
        (await _backend.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest("Score", 6), player)).Ok().Leaderboard;

    private Uri Admin(string path) => new(_backend.AdminAddress!, path);
}
