using Shirokage.Backend.Accounts;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Http;

namespace Shirokage.Backend.Hosting;

/// <summary>Every route of the service, one line each.</summary>
internal static class BackendEndpoints
{
    /// <summary>
    /// 32,768 bytes, passed only for the operations that carry bulky bodies. It has to stay below
    /// the 65,536 bytes BackendHost gives Kestrel as its own cap, or that cap would decide first.
    /// </summary>
    private const int LargeBodyLimit = 32 * 1024;

    /// <summary>
    /// The end of a run carries its record: a 30-minute run's is about 200 KB, in base64 a third more;
    /// the limit leaves room for twice that and is this route's alone.
    /// </summary>
    private const int RunReportBodyLimit = 640 * 1024;

    /// <summary>The health check's answer while the service takes writes: its state and the build it runs.</summary>
    private static readonly string HealthyAnswer = $"{{\"status\":\"ok\",\"version\":\"{System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping.Encode(ProductVersion.Current)}\"}}";

    public static void Map(WebApplication app, BackendCore core)
    {
        var map = new OperationEndpoints(app, core.Sessions, core.Limits, app.Services.GetLogger("Shirokage.Backend.Operations"));
        var accounts = core.Accounts;
        var data = core.PlayerData;
        var statistics = core.Statistics;
        var economy = core.Economy;

        // Healthy means able to keep writes: a read-only or full database answers 503 here as every write does.
        app.MapGet(BackendRoutes.Health, async context =>
        {
            if (await core.Store.CheckWritableAsync().ConfigureAwait(false) is { } fault)
            {
                await OperationEndpoints.WriteErrorAsync(context, BackendErrorCode.ServiceUnavailable, "The service cannot store changes: " + fault).ConfigureAwait(false);
                return;
            }
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(HealthyAnswer).ConfigureAwait(false);
        });

        map.Map<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, Access.Anonymous, (caller, request) => new(accounts.LoginWithDeviceAsync(caller, request)));
        map.Map<LoginWithUsernameRequest, LoginAnswer>(BackendRoutes.LoginWithUsername, Access.Anonymous, (caller, request) => new(accounts.LoginWithUsernameAsync(caller, request)));
        map.Map<LoginWithEmailRequest, LoginAnswer>(BackendRoutes.LoginWithEmail, Access.Anonymous, (caller, request) => new(accounts.LoginWithEmailAsync(caller, request)));
        map.Map<LoginWithGoogleRequest, LoginAnswer>(BackendRoutes.LoginWithGoogle, Access.Anonymous, (caller, request) => new(accounts.LoginWithGoogleAsync(caller, request)));
        map.Map<LoginWithSocialNetworkRequest, LoginAnswer>(BackendRoutes.LoginWithSocialNetwork, Access.Anonymous, (_, _) => throw AccountService.SocialNetworkRefusal());

        map.Map<EmptyRequest, AccountInfoAnswer>(BackendRoutes.GetAccountInfo, Access.Session, (caller, _) => new(accounts.GetAccountInfo(caller)));
        map.Map<LinkGoogleAccountRequest, EmptyAnswer>(BackendRoutes.LinkGoogleAccount, Access.Session, (caller, request) => new(accounts.LinkGoogleAsync(caller, request)));
        map.Map<EmptyRequest, EmptyAnswer>(BackendRoutes.UnlinkGoogleAccount, Access.Session, (caller, _) => new(accounts.UnlinkGoogleAsync(caller)));
        map.Map<LinkDeviceRequest, EmptyAnswer>(BackendRoutes.LinkDevice, Access.Session, (caller, request) => new(accounts.LinkDeviceAsync(caller, request)));
        map.Map<LinkSocialNetworkRequest, EmptyAnswer>(BackendRoutes.LinkSocialNetwork, Access.Session, (_, _) => throw AccountService.SocialNetworkRefusal());
        map.Map<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(BackendRoutes.AddUsernamePassword, Access.Session, (caller, request) => new(accounts.AddUsernamePasswordAsync(caller, request)));
        map.Map<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(BackendRoutes.UpdateDisplayName, Access.Session, (caller, request) => new(accounts.UpdateDisplayNameAsync(caller, request)));

        map.Map<WriteEventRequest, EmptyAnswer>(BackendRoutes.WriteEvent, Access.Session, (caller, request) => new(data.WriteEventAsync(caller, request)), LargeBodyLimit);
        map.Map<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, Access.Session, (caller, request) => new(data.ReadPlayerData(caller, request)));
        map.Map<WritePlayerDataRequest, EmptyAnswer>(BackendRoutes.WritePlayerData, Access.Session, (caller, request) => new(data.WritePlayerDataAsync(caller, request)), LargeBodyLimit);
        map.Map<ReadTitleDataRequest, ReadDataAnswer>(BackendRoutes.ReadTitleData, Access.Session, (_, request) => new(data.ReadTitleData(request)));
        map.Map<ReadStatisticsRequest, ReadStatisticsAnswer>(BackendRoutes.ReadStatistics, Access.Session, (caller, request) => new(statistics.ReadStatistics(caller, request)));
        map.Map<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(BackendRoutes.LeaderboardAroundPlayer, Access.Session, (caller, request) => statistics.AroundPlayerAsync(caller, request));
        map.Map<EmptyRequest, StartRunAnswer>(BackendRoutes.StartRun, Access.Session, (caller, _) => new(core.Runs.StartAsync(caller)));
        map.Map<RunServerFunctionRequest, RunServerFunctionAnswer>(BackendRoutes.RunServerFunction, Access.Session, (caller, request) => new(core.Functions.RunAsync(caller, request)), RunReportBodyLimit);
        map.Map<ReadBestRunRequest, ReadBestRunAnswer>(BackendRoutes.ReadBestRun, Access.Session, (caller, request) => new(core.BestRuns.Read(request)));

        map.Map<EmptyRequest, CatalogAnswer>(BackendRoutes.ReadCatalog, Access.Session, (_, _) => new(economy.ReadCatalog()));
        map.Map<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, Access.Session, (caller, _) => new(economy.ReadInventory(caller)));
        map.Map<ConsumeItemRequest, ConsumeItemAnswer>(BackendRoutes.ConsumeItem, Access.Session, (caller, request) => new(economy.ConsumeAsync(caller, request)));
        map.Map<StartPurchaseRequest, StartPurchaseAnswer>(BackendRoutes.StartPurchase, Access.Session, (caller, request) => new(economy.StartPurchaseAsync(caller, request)));
        map.Map<PayForPurchaseRequest, PayForPurchaseAnswer>(BackendRoutes.PayForPurchase, Access.Session, (caller, request) => new(economy.PayForPurchaseAsync(caller, request)));
        map.Map<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, Access.Session, (caller, request) => new(economy.ConfirmPurchaseAsync(caller, request)));
        map.Map<ValidateStoreReceiptRequest, ValidateStoreReceiptAnswer>(BackendRoutes.ValidateStoreReceipt, Access.Session, (caller, request) => new(economy.ValidateReceiptAsync(caller, request)), LargeBodyLimit);

        if (core.LocalGoogle is { } localGoogle)
        {
            map.Map<IssueLocalGoogleAuthCodeRequest, IssueLocalGoogleAuthCodeAnswer>(BackendRoutes.IssueLocalGoogleAuthCode, Access.Anonymous, async (_, request) =>
            {
                AccountRules.CheckEmail(request.AccountName);
                var (code, expiresAt) = await localGoogle.IssueAsync(request.AccountName).ConfigureAwait(false);
                return new IssueLocalGoogleAuthCodeAnswer(code, expiresAt);
            });
        }

        // Every operation is a POST; another method at an operation's path is answered as such rather
        // than as an unknown path. Any other path is unknown here (the admin routes live on their own listener).
        app.MapFallback("{*path}", context => HttpMethods.IsPost(context.Request.Method) || !map.IsOperation(context.Request.Path.Value)
            ? OperationEndpoints.WriteErrorAsync(context, BackendErrorCode.UnknownOperation, $"There is no operation at '{context.Request.Path}'.")
            : OperationEndpoints.WriteErrorAsync(context, BackendErrorCode.MethodNotAllowed, $"Operations take POST with a JSON body, not {context.Request.Method}."));
    }

    /// <summary>
    /// GetService returns null for a missing service and the ! only quiets the compiler, so this
    /// relies on the logger factory that the web application builder registers.
    /// </summary>
    private static ILogger GetLogger(this IServiceProvider services, string category) =>
        ((ILoggerFactory)services.GetService(typeof(ILoggerFactory))!).CreateLogger(category);
}
