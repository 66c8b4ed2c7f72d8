using System.Text.Json;
using Shirokage.Backend.Hosting;

namespace Shirokage.Backend.Admin;

/// <summary>
/// Probes for an orchestrator: live while the process answers at all; ready while the database takes
/// a real write and Redis (when the boards are there) answers a round trip.
/// </summary>
internal static class AdminHealth
{
    public const string Live = "/health/live";
    public const string Ready = "/health/ready";

    public static void Map(IEndpointRouteBuilder endpoints, BackendCore core)
    {
        endpoints.MapGet(Live, static context => WriteAsync(context, StatusCodes.Status200OK, "live", null));
        endpoints.MapGet(Ready, async context =>
        {
            var problems = new List<string>();
            if (await core.Store.CheckWritableAsync().ConfigureAwait(false) is { } store)
            {
                problems.Add("the database cannot store changes: " + store);
            }
            if (await core.CheckRedisAsync().ConfigureAwait(false) is { } redis)
            {
                problems.Add("Redis does not answer: " + redis);
            }
            await (problems.Count == 0
                ? WriteAsync(context, StatusCodes.Status200OK, "ready", null)
                : WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "not ready", problems)).ConfigureAwait(false);
        });
    }

    private static async Task WriteAsync(HttpContext context, int status, string state, List<string>? problems)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await using var json = new Utf8JsonWriter(context.Response.Body);
        json.WriteStartObject();
        json.WriteString("status", state);
        if (problems is not null)
        {
            json.WriteStartArray("problems");
            foreach (var problem in problems)
            {
                json.WriteStringValue(problem);
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
        await json.FlushAsync().ConfigureAwait(false);
    }
}
