using System.Text.Json;

namespace Shirokage.Backend.Tests.Operator;

/// <summary>What the scripted sequence leaves in the metrics and in the log.</summary>
public sealed class OperatedServiceTests(OperatedService service) : IClassFixture<OperatedService>
{
    public static TheoryData<string, (string, string)[], double> Counts => new()
    {
        { "shirokage_logins_total", [("kind", "device"), ("outcome", "ok")], 6 },
        { "shirokage_logins_total", [("kind", "device"), ("outcome", "TooManyRequests")], 1 },
        { "shirokage_logins_total", [("kind", "username"), ("outcome", "ok")], 1 },
        { "shirokage_logins_total", [("kind", "username"), ("outcome", "InvalidUsernameOrPassword")], 1 },
        { "shirokage_limit_refusals_total", [("limit", "logins")], 1 },
        { "shirokage_limit_refusals_total", [("limit", "accounts")], 1 },
        { "shirokage_limit_refusals_total", [("limit", "calls")], 1 },
        { "shirokage_limit_refusals_total", [("limit", "connections")], 1 },
        { "shirokage_runs_total", [("function", "CalculateEndGame"), ("outcome", "accepted")], 1 },
        { "shirokage_runs_total", [("function", "CalculateEndGame"), ("outcome", "refused"), ("reason", "RunAlreadyReported")], 1 },
        { "shirokage_purchases_total", [("step", "start"), ("outcome", "ok")], 1 },
        { "shirokage_purchases_total", [("step", "pay"), ("outcome", "ok")], 1 },
        { "shirokage_purchases_total", [("step", "confirm"), ("outcome", "ok")], 1 },
        { "shirokage_receipts_total", [("outcome", "granted")], 1 },
        { "shirokage_receipts_total", [("outcome", "refused"), ("reason", "ReceiptAlreadyRedeemed")], 1 },
        // Three device accounts and a password login; the repeat logins of the first device answer its session again.
        { "shirokage_sessions_open", [], 4 },
        { "http_server_request_duration_seconds_count", [("http_route", "/client/login/device"), ("http_response_status_code", "200")], 6 },
        { "http_server_request_duration_seconds_count", [("http_route", "/client/login/device"), ("http_response_status_code", "429")], 2 },
        { "http_server_request_duration_seconds_count", [("http_route", "/client/inventory/read"), ("http_response_status_code", "200")], OperatedService.CallsPerWindow + 1 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_family_counts_what_the_sequence_did(string name, (string, string)[] labels, double expected)
    {
        Assert.True(service.Has(name), $"The scrape has no {name}:\n{service.MetricsText}");
        Assert.Equal(expected, service.Value(name, labels));
    }

    [Fact]
    public void The_stores_families_are_there_for_the_mode()
    {
        Assert.True(service.Has("shirokage_store_write_queue_depth"));
        Assert.True(service.Has("shirokage_connections_open"));
        Assert.Equal(OperatedService.Cap, service.Value("shirokage_connections_open"));
        Assert.True(service.Has("http_server_request_duration_seconds_bucket"));
        Assert.True(service.Has("dotnet_gc_collections_total"), "the runtime's instruments");
        if (service.Scaled)
        {
            Assert.True(service.Has("shirokage_store_units_run_again_total"));
            Assert.True(service.Has("shirokage_boards_rebuilds_total"));
            Assert.True(service.Value("shirokage_redis_round_trips_total") > 0);
        }
        else
        {
            Assert.True(service.Value("shirokage_store_write_batch_size_count") > 0);
            Assert.True(service.Value("shirokage_store_write_batch_size_sum") >= 13, "every write unit of the sequence is in a batch");
        }
    }

    [Fact]
    public void The_log_never_holds_a_secret_the_sequence_used()
    {
        Assert.NotEmpty(service.Log);
        foreach (var secret in service.Secrets)
        {
            Assert.DoesNotContain(service.Log, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Each_log_line_is_json_and_a_requests_lines_carry_its_trace_id()
    {
        var entries = service.Log.Where(line => line.Length > 0).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        var inRequests = entries.Where(entry => Scopes(entry).Any(scope => scope.TryGetProperty("RequestPath", out _))).ToList();

        Assert.NotEmpty(inRequests);
        Assert.All(inRequests, entry => Assert.Contains(Scopes(entry), scope => scope.TryGetProperty("TraceId", out var id) && id.GetString()!.Length == 32));
        Assert.Contains(inRequests, entry => Scopes(entry).Any(scope => scope.TryGetProperty("TraceId", out var id) && id.GetString() == OperatedService.TraceId));
    }

    private static IEnumerable<JsonElement> Scopes(JsonElement entry) =>
        entry.TryGetProperty("Scopes", out var scopes) ? scopes.EnumerateArray().Where(scope => scope.ValueKind == JsonValueKind.Object) : [];
}
