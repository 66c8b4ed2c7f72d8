using Shirokage.Backend.Contracts;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;

namespace Shirokage.Game.Platform;

/// <summary>
/// The game backend reached over HTTP with the shared contract records. Each operation posts its
/// request; its answer or failure comes back as one callback on the main thread.
/// </summary>
public sealed class HttpBackendClient(BackendConnection connection) : IBackendClient, IDisposable
{
    private static readonly BackendJsonContext Json = BackendJsonContext.Default;

    /// <summary>A client with its own connection to the service at <paramref name="serviceAddress"/>.</summary>
    public HttpBackendClient(Uri serviceAddress, MainThreadDispatcher dispatcher, Log log)
        : this(new BackendConnection(serviceAddress, dispatcher, log))
    {
    }

    public BackendConnection Connection { get; } = connection ?? throw new ArgumentNullException(nameof(connection));

    /// <summary>Renews an expired session by the path of the last login, so the refused call goes through after all.</summary>
    public SessionRenewal Renewal { get; } = connection.Renewal ??= new SessionRenewal(connection, connection.Log);

    public Uri? ServiceAddress => Connection.ServiceAddress;

    public void LoginWithDevice(LoginWithDeviceRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Login(BackendRoutes.LoginWithDevice, request, Json.LoginWithDeviceRequest, onSuccess, onFailure);

    public void LoginWithUsername(LoginWithUsernameRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Login(BackendRoutes.LoginWithUsername, request, Json.LoginWithUsernameRequest, onSuccess, onFailure);

    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Login(BackendRoutes.LoginWithEmail, request, Json.LoginWithEmailRequest, onSuccess, onFailure);

    public void LoginWithGoogle(LoginWithGoogleRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Login(BackendRoutes.LoginWithGoogle, request, Json.LoginWithGoogleRequest, onSuccess, onFailure);

    public void LoginWithSocialNetwork(LoginWithSocialNetworkRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Login(BackendRoutes.LoginWithSocialNetwork, request, Json.LoginWithSocialNetworkRequest, onSuccess, onFailure);

    public void GetAccountInfo(Action<AccountInfoAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.GetAccountInfo, new EmptyRequest(), Json.EmptyRequest, Json.AccountInfoAnswer, true, onSuccess, onFailure);

    public void LinkGoogleAccount(LinkGoogleAccountRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.LinkGoogleAccount, request, Json.LinkGoogleAccountRequest, Json.EmptyAnswer, true, onSuccess, onFailure);

    public void UnlinkGoogleAccount(Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.UnlinkGoogleAccount, new EmptyRequest(), Json.EmptyRequest, Json.EmptyAnswer, true, onSuccess, onFailure);

    public void LinkDevice(LinkDeviceRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.LinkDevice, request, Json.LinkDeviceRequest, Json.EmptyAnswer, true, onSuccess, onFailure);

    public void LinkSocialNetwork(LinkSocialNetworkRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.LinkSocialNetwork, request, Json.LinkSocialNetworkRequest, Json.EmptyAnswer, true, onSuccess, onFailure);

    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.AddUsernamePassword, request, Json.AddUsernamePasswordRequest, Json.AddUsernamePasswordAnswer, true, onSuccess, onFailure);

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.UpdateDisplayName, request, Json.UpdateDisplayNameRequest, Json.UpdateDisplayNameAnswer, true, onSuccess, onFailure);

    public void WriteEvent(string eventName, IReadOnlyDictionary<string, object>? body) =>
        Connection.Send(BackendRoutes.WriteEvent, new WriteEventRequest(eventName, JsonBody.From(body)), Json.WriteEventRequest, Json.EmptyAnswer, true, null, null);

    public void ReadPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest([.. keys]), Json.ReadPlayerDataRequest, Json.ReadDataAnswer, true,
            Map(onSuccess, static (ReadDataAnswer a) => a.Data), onFailure);

    public void WritePlayerData(IReadOnlyDictionary<string, string> data, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.WritePlayerData, new WritePlayerDataRequest(new Dictionary<string, string>(data)), Json.WritePlayerDataRequest, Json.EmptyAnswer, true, onSuccess, onFailure);

    public void ReadTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ReadTitleData, new ReadTitleDataRequest([.. keys]), Json.ReadTitleDataRequest, Json.ReadDataAnswer, true,
            Map(onSuccess, static (ReadDataAnswer a) => a.Data), onFailure);

    public void ReadStatistics(IReadOnlyList<string> statisticNames, Action<IReadOnlyList<StatisticValue>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ReadStatistics, new ReadStatisticsRequest([.. statisticNames]), Json.ReadStatisticsRequest, Json.ReadStatisticsAnswer, true,
            Map(onSuccess, static (ReadStatisticsAnswer a) => a.Statistics), onFailure);

    public void GetLeaderboardAroundPlayer(LeaderboardAroundPlayerRequest request, Action<LeaderboardAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.LeaderboardAroundPlayer, request, Json.LeaderboardAroundPlayerRequest, Json.LeaderboardAnswer, true, onSuccess, onFailure);

    public void ReadBestRun(ReadBestRunRequest request, Action<ReadBestRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ReadBestRun, request, Json.ReadBestRunRequest, Json.ReadBestRunAnswer, true, onSuccess, onFailure);

    public void RunServerFunction(string functionName, IReadOnlyDictionary<string, object>? argument, Action<string?>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.RunServerFunction, new RunServerFunctionRequest(functionName, JsonBody.From(argument)), Json.RunServerFunctionRequest, Json.RunServerFunctionAnswer, true,
            Map(onSuccess, static (RunServerFunctionAnswer a) => a.FunctionResult), onFailure);

    public void StartRun(Action<StartRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.StartRun, new EmptyRequest(), Json.EmptyRequest, Json.StartRunAnswer, true, onSuccess, onFailure);

    public void ReadCatalog(Action<IReadOnlyList<CatalogItem>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ReadCatalog, new EmptyRequest(), Json.EmptyRequest, Json.CatalogAnswer, true,
            Map(onSuccess, static (CatalogAnswer a) => a.Catalog), onFailure);

    public void ReadInventory(Action<InventoryAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ReadInventory, new EmptyRequest(), Json.EmptyRequest, Json.InventoryAnswer, true, onSuccess, onFailure);

    public void ConsumeItem(ConsumeItemRequest request, Action<ConsumeItemAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ConsumeItem, request, Json.ConsumeItemRequest, Json.ConsumeItemAnswer, true, onSuccess, onFailure);

    public void StartPurchase(StartPurchaseRequest request, Action<StartPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.StartPurchase, request, Json.StartPurchaseRequest, Json.StartPurchaseAnswer, true, onSuccess, onFailure);

    public void PayForPurchase(PayForPurchaseRequest request, Action<PayForPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.PayForPurchase, request, Json.PayForPurchaseRequest, Json.PayForPurchaseAnswer, true, onSuccess, onFailure);

    public void ConfirmPurchase(ConfirmPurchaseRequest request, Action<ConfirmPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ConfirmPurchase, request, Json.ConfirmPurchaseRequest, Json.ConfirmPurchaseAnswer, true, onSuccess, onFailure);

    public void ValidateStoreReceipt(ValidateStoreReceiptRequest request, Action<ValidateStoreReceiptAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Connection.Send(BackendRoutes.ValidateStoreReceipt, request, Json.ValidateStoreReceiptRequest, Json.ValidateStoreReceiptAnswer, true, onSuccess, onFailure);

    public event Action? ServiceReached
    {
        add => Connection.ServiceReached += value;
        remove => Connection.ServiceReached -= value;
    }

    public void Dispose() => Connection.Dispose();

    private void Login<TRequest>(string route, TRequest request, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> info, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure) =>
        Connection.Send(route, request, info, Json.LoginAnswer, false, onSuccess, onFailure, answer =>
        {
            Connection.KeepSession(answer);
            Renewal.Remember(request!);
        });

    private static Action<TAnswer>? Map<TAnswer, TResult>(Action<TResult>? onSuccess, Func<TAnswer, TResult> select) =>
        onSuccess is null ? null : answer => onSuccess(select(answer));
}
