using System.Diagnostics.Metrics;
using Shirokage.Backend.Contracts;

namespace Shirokage.Backend.Metrics;

/// <summary>
/// Counts the answers of the operations that have a family of their own (logins, end-of-run
/// reports, purchases, receipts) as the endpoint answers them: ok, or refused with the refusal's
/// code. Every tag value comes from a fixed set, so the series stay few.
/// </summary>
internal static class OperationOutcomes
{
    private const string Ok = "ok";

    /// <summary>Records one answer: the parsed request (null when it was refused before parsing) and the refusal's code, null when it succeeded.</summary>
    public delegate void Recorder(object? request, BackendErrorCode? refusal);

    /// <summary>The recorder of a route, or null when its answers are not counted apart.</summary>
    public static Recorder? For(string route) => route switch
    {
        BackendRoutes.LoginWithDevice => Login("device"),
        BackendRoutes.LoginWithUsername => Login("username"),
        BackendRoutes.LoginWithEmail => Login("email"),
        BackendRoutes.LoginWithGoogle => Login("google"),
        BackendRoutes.LoginWithSocialNetwork => Login("social_network"),
        BackendRoutes.StartPurchase => Purchase("start"),
        BackendRoutes.PayForPurchase => Purchase("pay"),
        BackendRoutes.ConfirmPurchase => Purchase("confirm"),
        BackendRoutes.ValidateStoreReceipt => static (_, refusal) => ServiceMetrics.Receipts.Add(1, Outcome(refusal, "granted", "refused")),
        BackendRoutes.RunServerFunction => static (request, refusal) =>
        {
            var function = (request as RunServerFunctionRequest)?.FunctionName switch
            {
                "CalculateEndGame" => "CalculateEndGame",
                "RunDropTable" => "RunDropTable",
                _ => "other",
            };
            var (outcome, reason) = Outcome(refusal, "accepted", "refused");
            ServiceMetrics.Runs.Add(1, new("function", function), outcome, reason);
        },
        _ => null,
    };

    private static Recorder Login(string kind) => (_, refusal) =>
        ServiceMetrics.Logins.Add(1, new("kind", kind), new("outcome", refusal?.ToString() ?? Ok));

    private static Recorder Purchase(string step) => (_, refusal) =>
        ServiceMetrics.Purchases.Add(1, new("step", step), new("outcome", refusal?.ToString() ?? Ok));

    private static (KeyValuePair<string, object?> Outcome, KeyValuePair<string, object?> Reason) Outcome(BackendErrorCode? refusal, string success, string failure) =>
        refusal is { } code
            ? (new("outcome", failure), new("reason", code.ToString()))
            : (new("outcome", success), new("reason", "none"));

    private static void Add(this Counter<long> counter, long value, (KeyValuePair<string, object?> Outcome, KeyValuePair<string, object?> Reason) tags) =>
        counter.Add(value, tags.Outcome, tags.Reason);
}
