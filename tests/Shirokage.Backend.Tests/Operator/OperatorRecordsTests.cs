using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests.Operator;

/// <summary>The audit's rules and the title check, through the admin listener with the key (as a script would use it).</summary>
public sealed class OperatorRecordsTests : IAsyncLifetime
{
    private TestBackend _backend = null!;
    private HttpClient _admin = null!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartWithAdminAsync(AdminListenerTests.Key);
        _admin = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _backend.AdminAddress };
        _admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminListenerTests.Key);
        _admin.DefaultRequestHeaders.Add("X-Operator", "script");
    }

    public async Task DisposeAsync()
    {
        _admin.Dispose();
        await _backend.DisposeAsync();
    }

    [Fact]
    public async Task An_action_without_a_reason_is_refused_and_leaves_no_line()
    {
        var player = await _backend.NewPlayerAsync();

        using var refused = await ActAsync(player, "revoke-sessions", "   ");

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("Every action needs a reason", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(ReadAudit());
    }

    [Fact]
    public async Task An_audit_line_can_be_neither_changed_nor_removed()
    {
        var player = await _backend.NewPlayerAsync();
        using var done = await ActAsync(player, "revoke-sessions", "support ticket 1142");
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);

        using var connection = OpenWritable();
        Assert.ThrowsAny<DbException>(() => Execute(connection, "UPDATE operator_audit SET reason = 'nothing happened'"));
        Assert.ThrowsAny<DbException>(() => Execute(connection, "DELETE FROM operator_audit"));

        var line = Assert.Single(ReadAudit());
        Assert.Equal(("script", "revoke sessions", "support ticket 1142"), line);
    }

    [Fact]
    public async Task A_title_file_is_checked_against_the_starts_rules_without_being_applied()
    {
        var broken = (await File.ReadAllTextAsync(TestBackend.RepoTitleFile)).Replace("\"Code\": \"SL\"", "\"Code\": \"sl\"", StringComparison.Ordinal);

        var good = await CheckAsync(await File.ReadAllTextAsync(TestBackend.RepoTitleFile));
        var bad = await CheckAsync(broken);

        Assert.Contains("passes every check made at start", good, StringComparison.Ordinal);
        Assert.Contains("'sl' is not two capital letters", WebUtility.HtmlDecode(bad), StringComparison.Ordinal);
        Assert.Contains("<code>buff.healthup</code>", bad, StringComparison.Ordinal);
    }

    public static TheoryData<string> Searches => new()
    {
        "the game's id",
        "the row id",
        "a display name's start in another case",
        "a device id's start",
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public async Task A_player_is_found_by_id_display_name_or_device(string by)
    {
        var player = await _backend.NewPlayerAsync("Sakura" + Guid.NewGuid().ToString("N")[..6]);
        var other = await _backend.NewPlayerAsync("Someone");
        var query = by switch
        {
            "the game's id" => player.PlayerId,
            "the row id" => long.Parse(player.PlayerId, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "a display name's start in another case" => "sAKURA",
            _ => player.DeviceId[..16],
        };

        var page = await _admin.GetStringAsync("/console/players?q=" + Uri.EscapeDataString(query));

        Assert.Contains("/console/players/" + player.PlayerId, page, StringComparison.Ordinal);
        Assert.DoesNotContain("/console/players/" + other.PlayerId, page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Souls_are_granted_and_taken_never_below_zero_and_a_name_is_reset_off_the_board()
    {
        var player = await _backend.NewPlayerAsync("Tanuki");
        var reader = await _backend.NewPlayerAsync("Reader");
        (await _backend.EndRunAsync(player, kills: 5, clean: false)).Ok();
        var souls = await _backend.SoulsAsync(player);

        using (var granted = await ActAsync(player, "grant-currency", "refund", ("currency", "SL"), ("amount", "250")))
        {
            Assert.Equal(HttpStatusCode.Redirect, granted.StatusCode);
        }
        using (var taken = await ActAsync(player, "take-currency", "chargeback", ("currency", "SL"), ("amount", (souls + 250 - 50).ToString(System.Globalization.CultureInfo.InvariantCulture))))
        {
            Assert.Equal(HttpStatusCode.Redirect, taken.StatusCode);
        }
        using var tooMuch = await ActAsync(player, "take-currency", "chargeback", ("currency", "SL"), ("amount", "51"));
        using var reset = await ActAsync(player, "reset-name", "offensive name");

        Assert.Equal(HttpStatusCode.BadRequest, tooMuch.StatusCode);
        Assert.Equal(50, await _backend.SoulsAsync(player));
        Assert.Equal(HttpStatusCode.Redirect, reset.StatusCode);
        var window = (await _backend.CallAsync<Contracts.LeaderboardAroundPlayerRequest, Contracts.LeaderboardAnswer>(
            Contracts.BackendRoutes.LeaderboardAroundPlayer, new Contracts.LeaderboardAroundPlayerRequest("Score", 6), reader)).Ok().Leaderboard;
        Assert.Null(window.Single(entry => entry.PlayerId == player.PlayerId).DisplayName);
        Assert.Equal(["grant currency", "take currency", "reset display name"], ReadAudit().Select(line => line.Action));
    }

    [Fact]
    public async Task Uses_are_taken_from_an_entry_and_then_the_entry_itself()
    {
        var player = await _backend.NewPlayerAsync();
        using (var granted = await ActAsync(player, "grant-item", "compensation", ("item", "buff.retry"), ("count", "3")))
        {
            Assert.Equal(HttpStatusCode.Redirect, granted.StatusCode);
        }
        var entry = Assert.Single((await _backend.InventoryAsync(player)).Inventory);
        var rowId = long.Parse(entry.ItemInstanceId, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var some = await ActAsync(player, "take-item", "granted twice", ("entry", rowId), ("uses", "2"));
        var left = Assert.Single((await _backend.InventoryAsync(player)).Inventory);
        using var tooMany = await ActAsync(player, "take-item", "granted twice", ("entry", rowId), ("uses", "2"));
        using var whole = await ActAsync(player, "take-item", "granted twice", ("entry", rowId), ("uses", ""));

        Assert.Equal(HttpStatusCode.Redirect, some.StatusCode);
        Assert.Equal(1, left.RemainingUses);
        Assert.Equal(HttpStatusCode.BadRequest, tooMany.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, whole.StatusCode);
        Assert.Empty((await _backend.InventoryAsync(player)).Inventory);
        Assert.Equal(["grant item", "take item", "take item"], ReadAudit().Select(line => line.Action));
    }

    private async Task<string> CheckAsync(string title)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(title), "title", "title.json");
        using var answer = await _admin.PostAsync("/console/title", form);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    private Task<HttpResponseMessage> ActAsync(TestPlayer player, string action, string reason, params (string Name, string Value)[] fields) =>
        _admin.PostAsync("/console/players/" + player.PlayerId, new FormUrlEncodedContent(
            fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value)).Append(new("action", action)).Append(new("reason", reason))));

    private List<(string Operator, string Action, string Reason)> ReadAudit()
    {
        using var connection = _backend.OpenDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT operator, action, reason FROM operator_audit ORDER BY id";
        using var reader = command.ExecuteReader();
        var lines = new List<(string, string, string)>();
        while (reader.Read())
        {
            lines.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }
        return lines;
    }

    private DbConnection OpenWritable()
    {
        DbConnection connection = _backend.PostgresConnectionString is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_backend.DatabasePath};Pooling=False")
            : new Npgsql.NpgsqlConnection(_backend.PostgresConnectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>The console behind several instances: a session and its forms from one are good on another.</summary>
public sealed partial class SeveralInstancesConsoleTests
{
    [ScaledFact]
    public async Task A_session_signed_in_on_one_instance_acts_on_another_and_both_list_the_line()
    {
        await using var backend = await TestBackend.StartScaledAsync(adminKey: AdminListenerTests.Key);
        await backend.StartPeerAsync();
        var player = await backend.NewPlayerAsync();
        var cookies = new CookieContainer();
        using var first = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = backend.AdminAddress };
        using var second = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = backend.PeerAdminAddresses[0] };
        using (var signIn = await first.PostAsync("/console/sign-in", Form(("operator", "Aiko"), ("key", AdminListenerTests.Key), ("return", "/console"))))
        {
            Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        }
        foreach (var cookie in cookies.GetCookies(backend.AdminAddress!).Cast<Cookie>())
        {
            cookies.Add(backend.PeerAdminAddresses[0]!, new Cookie(cookie.Name, cookie.Value, "/"));
        }

        var page = await second.GetStringAsync("/console/players/" + player.PlayerId);
        var token = FormToken().Match(page).Groups[1].Value;
        using var granted = await second.PostAsync("/console/players/" + player.PlayerId, Form(("form-token", token), ("action", "grant-item"), ("item", "buff.skip"), ("count", "1"), ("reason", "two instances")));

        Assert.Equal(HttpStatusCode.Redirect, granted.StatusCode);
        Assert.Contains((await backend.InventoryAsync(player)).Inventory, item => item.ItemId == "buff.skip");
        Assert.Contains("two instances", await first.GetStringAsync("/console/audit"), StringComparison.Ordinal);
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value)));

    [System.Text.RegularExpressions.GeneratedRegex("name=\"form-token\" value=\"([^\"]+)\"")]
    private static partial System.Text.RegularExpressions.Regex FormToken();
}
