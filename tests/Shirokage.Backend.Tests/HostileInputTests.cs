using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// Every route, sent the hostile inputs of a fuzzer: each value of a well-formed request replaced in
/// turn (NUL and other text no store can keep, control characters, huge numbers, wrong types), and
/// whole bodies that are not UTF-8, nested too deep or too large. Whatever the store, nothing
/// answers 5xx (but the 501 of what the service does not offer at all), every refusal carries the
/// error body, and text a store cannot keep is refused with 400.
/// </summary>
public sealed class HostileInputTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>A well-formed body for each route; the route's own rules may still refuse it.</summary>
    private static readonly Dictionary<string, string> Samples = new()
    {
        [BackendRoutes.LoginWithDevice] = """{"titleId":"SHIROKAGE","deviceId":"hostile-device","deviceModel":"Phone","operatingSystem":"Android 14","createAccount":true}""",
        [BackendRoutes.LoginWithUsername] = """{"titleId":"SHIROKAGE","username":"ronin","password":"secret123"}""",
        [BackendRoutes.LoginWithEmail] = """{"titleId":"SHIROKAGE","email":"ronin@example.com","password":"secret123"}""",
        [BackendRoutes.LoginWithGoogle] = """{"titleId":"SHIROKAGE","serverAuthCode":"code","createAccount":true}""",
        [BackendRoutes.LoginWithSocialNetwork] = """{"titleId":"SHIROKAGE"}""",
        [BackendRoutes.GetAccountInfo] = "{}",
        [BackendRoutes.LinkGoogleAccount] = """{"serverAuthCode":"code","forceLink":false}""",
        [BackendRoutes.UnlinkGoogleAccount] = "{}",
        [BackendRoutes.LinkDevice] = """{"deviceId":"hostile-second-device","deviceModel":"Phone","operatingSystem":"Android 14","forceLink":true}""",
        [BackendRoutes.LinkSocialNetwork] = """{"forceLink":false}""",
        [BackendRoutes.AddUsernamePassword] = """{"email":"hostile@example.com","password":"secret123","username":"hostile"}""",
        [BackendRoutes.UpdateDisplayName] = """{"displayName":"Hostile"}""",
        [BackendRoutes.WriteEvent] = """{"eventName":"player_open_shop","body":{"screen":"shop","count":1}}""",
        [BackendRoutes.ReadPlayerData] = """{"keys":["HWAVE"]}""",
        [BackendRoutes.WritePlayerData] = """{"data":{"HWAVE":"3"}}""",
        [BackendRoutes.ReadTitleData] = """{"keys":["PlayerMovementValue"]}""",
        [BackendRoutes.ReadStatistics] = """{"statisticNames":["Score"]}""",
        [BackendRoutes.LeaderboardAroundPlayer] = """{"statisticName":"Score","maxResultsCount":10}""",
        [BackendRoutes.ReadBestRun] = """{"statisticName":"Score","playerId":"0000000000000001"}""",
        [BackendRoutes.RunServerFunction] = """{"functionName":"CalculateEndGame","functionParameter":{"RunId":"0000000000000001","EnemiesKilled":0,"HighestCombo":0,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}}""",
        [BackendRoutes.StartRun] = "{}",
        [BackendRoutes.ReadCatalog] = "{}",
        [BackendRoutes.ReadInventory] = "{}",
        [BackendRoutes.ConsumeItem] = """{"itemInstanceId":"0000000000000001","consumeCount":1}""",
        [BackendRoutes.StartPurchase] = """{"items":[{"itemId":"buff.healthup","quantity":1}]}""",
        [BackendRoutes.PayForPurchase] = """{"orderId":"0000000000000001","currency":"SL","providerName":"TitleSHIROKAGE"}""",
        [BackendRoutes.ConfirmPurchase] = """{"orderId":"0000000000000001"}""",
        [BackendRoutes.ValidateStoreReceipt] = """{"currencyCode":"USD","purchasePrice":99,"receiptJson":"{}","signature":"AA=="}""",
        [BackendRoutes.IssueLocalGoogleAuthCode] = """{"accountName":"hostile@example.com"}""",
    };

    /// <summary>JSON put in place of one value: (what it is, the JSON text, whether it must be refused as text no store keeps).</summary>
    private static readonly (string What, string Json, bool Unkeepable)[] ValueReplacements =
    [
        ("NUL", "\"\\u0000\"", true),
        ("NUL inside text", "\"ab\\u0000cd\"", true),
        ("a lone high surrogate", "\"a\\ud800b\"", true),
        ("a lone low surrogate", "\"\\udc00\"", true),
        ("control characters", "\"\\u0001\\u001b\\u007f\\t\\n\"", false),
        ("a paired surrogate", "\"\\ud83d\\ude00\"", false),
        ("a huge number", "1e400", false),
        ("a huge integer", "123456789012345678901234567890", false),
        ("a negative number", "-2147483649", false),
        ("a fraction", "0.5", false),
        ("true", "true", false),
        ("null", "null", false),
        ("an array", "[1,\"x\"]", false),
        ("an object", "{\"x\":1}", false),
        ("long text", "\"" + new string('x', 3000) + "\"", false),
    ];

    /// <summary>Whole bodies: (what it is, the bytes, whether it must be refused as text no store keeps).</summary>
    private static IEnumerable<(string What, byte[] Body, bool Unkeepable)> WholeBodies()
    {
        yield return ("invalid UTF-8", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)'}'], false);
        yield return ("a cut UTF-8 sequence", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xE3, 0x81, (byte)'"', (byte)'}'], false);
        yield return ("a raw NUL byte", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0x00, (byte)'"', (byte)'}'], false);
        yield return ("a NUL in a property name", Encoding.UTF8.GetBytes("{\"\\u0000\":1}"), true);
        yield return ("deep nesting", Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)), false);
        yield return ("deep nesting in an object", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 2000)) + "1" + new string('}', 2000)), false);
        yield return ("an oversize body", Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 300_000) + "\"}"), false);
        yield return ("an empty body", [], false);
        yield return ("a bare string", Encoding.UTF8.GetBytes("\"\\u0000\""), true);
        yield return ("a bare number", Encoding.UTF8.GetBytes("1e999"), false);
    }

    /// <summary>Answered 501 with the error body by design: what this service does not offer, whatever the request.</summary>
    private static readonly string[] NotOffered =
        [nameof(BackendErrorCode.SocialNetworkNotSupported), nameof(BackendErrorCode.GoogleSignInUnavailable), nameof(BackendErrorCode.ReceiptValidationUnavailable)];

    public static TheoryData<string> Routes => new(Samples.Keys);

    [Fact]
    public void Every_route_of_the_contract_has_a_sample()
    {
        var routes = typeof(BackendRoutes).GetFields()
            .Where(field => field.IsLiteral && field.Name is not nameof(BackendRoutes.SessionTicketHeader) and not nameof(BackendRoutes.Health))
            .Select(field => (string)field.GetRawConstantValue()!);

        Assert.Empty(routes.Except(Samples.Keys));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Hostile_inputs_get_a_4xx_with_the_error_body_and_text_no_store_keeps_is_refused_with_400(string route)
    {
        var player = await backend.NewPlayerAsync();
        var cases = new List<(string What, byte[] Body, bool Unkeepable)>();
        var sample = JsonNode.Parse(Samples[route])!;
        foreach (var path in Leaves(sample, "$"))
        {
            foreach (var (what, json, unkeepable) in ValueReplacements)
            {
                cases.Add(($"{what} at {path}", Encoding.UTF8.GetBytes(Replace(sample, path, json)), unkeepable));
            }
        }
        cases.AddRange(WholeBodies());

        var wrong = new List<string>();
        foreach (var (what, body, unkeepable) in cases)
        {
            var (status, error) = await SendAsync(route, body, player.Ticket);
            if ((int)status >= 500 && !(status == HttpStatusCode.NotImplemented && error?.Error is { } code && NotOffered.Contains(code)))
            {
                wrong.Add($"{what}: {(int)status} {error?.Error}");
            }
            else if ((int)status >= 400 && error is null)
            {
                wrong.Add($"{what}: {(int)status} without the error body");
            }
            else if (unkeepable && (status != HttpStatusCode.BadRequest || error?.Error != nameof(BackendErrorCode.InvalidRequest)))
            {
                wrong.Add($"{what}: {(int)status} {error?.Error}, not 400 {nameof(BackendErrorCode.InvalidRequest)}");
            }
        }

        Assert.True(wrong.Count == 0, $"{route}:{Environment.NewLine}" + string.Join(Environment.NewLine, wrong));
    }

    /// <summary>A new connection for each request: the service closes one whose body it refused unread.</summary>
    private async Task<(HttpStatusCode Status, BackendErrorAnswer? Error)> SendAsync(string route, byte[] body, string ticket)
    {
        using var http = new HttpClient { BaseAddress = backend.Client.Http.BaseAddress };
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = content };
        message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, ticket);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode)
        {
            return (response.StatusCode, null);
        }
        try
        {
            var error = JsonSerializer.Deserialize(text, BackendJsonContext.Default.BackendErrorAnswer);
            return (response.StatusCode, error is { Error.Length: > 0 } ? error : null);
        }
        catch (JsonException)
        {
            return (response.StatusCode, null);
        }
    }

    /// <summary>The paths of every value that is not an object or array, written as <see cref="Replace"/> reads them.</summary>
    private static IEnumerable<string> Leaves(JsonNode node, string path) => node switch
    {
        JsonObject obj => obj.SelectMany(property => Leaves(property.Value!, path + "." + property.Key)),
        JsonArray array => array.SelectMany((item, index) => Leaves(item!, path + "[" + index + "]")),
        _ => [path],
    };

    /// <summary>The sample's JSON text with the value at <paramref name="path"/> written as <paramref name="json"/>.</summary>
    private static string Replace(JsonNode sample, string path, string json)
    {
        const string marker = "\"@@hostile@@\"";
        var copy = sample.DeepClone();
        Find(copy, path).ReplaceWith(JsonValue.Create("@@hostile@@"));
        return copy.ToJsonString().Replace(marker, json, StringComparison.Ordinal);
    }

    private static JsonNode Find(JsonNode root, string path)
    {
        var node = root;
        foreach (var step in path[1..].Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = step;
            var indexes = new List<int>();
            var bracket = step.IndexOf('[', StringComparison.Ordinal);
            if (bracket >= 0)
            {
                name = step[..bracket];
                indexes.AddRange(step[bracket..].Split(['[', ']'], StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
            }
            node = node[name]!;
            foreach (var index in indexes)
            {
                node = node[index]!;
            }
        }
        return node;
    }
}
