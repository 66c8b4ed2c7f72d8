using Shirokage.Backend.Contracts;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;

namespace Shirokage.Game.Tests.Character;

/// <summary>
/// A backend double for the character's and the buffs' calls: title data, player-data writes, item
/// consumption and analytics events. Answers arrive as the real client's do, on the main thread at the
/// start of the next frame; <see cref="Unreachable"/> makes every call fail. Other operations are not
/// used by these tests.
/// </summary>
internal sealed class ScriptedBackend(MainThreadDispatcher dispatcher) : IBackendClient
{
    public Dictionary<string, string> TitleData { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> PlayerData { get; } = new(StringComparer.Ordinal);

    /// <summary>Inventory instances with their remaining uses; consuming an unknown one fails.</summary>
    public Dictionary<string, int> Inventory { get; } = new(StringComparer.Ordinal);
    public List<(string Name, IReadOnlyDictionary<string, object>? Body)> Events { get; } = [];
    public List<string> Calls { get; } = [];
    public bool Unreachable { get; set; }

    public Uri ServiceAddress { get; } = new("http://127.0.0.1:1/");

    private static BackendError Failure(string what) =>
        BackendError.From(BackendErrorCode.ServiceUnavailable, "unreachable", $"{what}: the service could not be reached");

    private void Answer<T>(string call, Func<T> answer, Action<T>? onSuccess, Action<BackendError>? onFailure, Func<BackendError?>? refuse = null)
    {
        Calls.Add(call);
        var refusal = Unreachable ? Failure(call) : refuse?.Invoke();
        var result = refusal is null ? answer() : default;
        dispatcher.Post(() =>
        {
            if (refusal is not null)
            {
                onFailure?.Invoke(refusal);
            }
            else
            {
                onSuccess?.Invoke(result!);
            }
        });
    }

    public void ReadTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer<IReadOnlyDictionary<string, string>>("ReadTitleData", () => keys.Where(TitleData.ContainsKey).ToDictionary(k => k, k => TitleData[k]), onSuccess, onFailure);

    public void WritePlayerData(IReadOnlyDictionary<string, string> data, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Answer("WritePlayerData", () =>
        {
            foreach (var (key, value) in data)
            {
                PlayerData[key] = value;
            }
            return new EmptyAnswer();
        }, onSuccess, onFailure);

    public void ConsumeItem(ConsumeItemRequest request, Action<ConsumeItemAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer(
            "ConsumeItem",
            () =>
            {
                Inventory[request.ItemInstanceId] -= request.ConsumeCount;
                return new ConsumeItemAnswer(request.ItemInstanceId, Inventory[request.ItemInstanceId]);
            },
            onSuccess,
            onFailure,
            () => Inventory.TryGetValue(request.ItemInstanceId, out var uses) && uses >= request.ConsumeCount
                ? null
                : BackendError.From(BackendErrorCode.ItemInstanceNotFound, "no such item", $"ConsumeItem: {request.ItemInstanceId} cannot be used"));

    public void WriteEvent(string eventName, IReadOnlyDictionary<string, object>? body)
    {
        Calls.Add("WriteEvent");
        Events.Add((eventName, body));
    }

    public void LoginWithDevice(LoginWithDeviceRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void LoginWithUsername(LoginWithUsernameRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void LoginWithGoogle(LoginWithGoogleRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void LoginWithSocialNetwork(LoginWithSocialNetworkRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void GetAccountInfo(Action<AccountInfoAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void LinkGoogleAccount(LinkGoogleAccountRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => throw Unused();
    public void UnlinkGoogleAccount(Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => throw Unused();
    public void LinkDevice(LinkDeviceRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => throw Unused();
    public void LinkSocialNetwork(LinkSocialNetworkRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => throw Unused();
    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => throw Unused();
    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => throw Unused();
    public void ReadPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ReadStatistics(IReadOnlyList<string> statisticNames, Action<IReadOnlyList<StatisticValue>>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void GetLeaderboardAroundPlayer(LeaderboardAroundPlayerRequest request, Action<LeaderboardAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ReadBestRun(ReadBestRunRequest request, Action<ReadBestRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void RunServerFunction(string functionName, IReadOnlyDictionary<string, object>? argument, Action<string?>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void StartRun(Action<StartRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ReadCatalog(Action<IReadOnlyList<CatalogItem>>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ReadInventory(Action<InventoryAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void StartPurchase(StartPurchaseRequest request, Action<StartPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void PayForPurchase(PayForPurchaseRequest request, Action<PayForPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ConfirmPurchase(ConfirmPurchaseRequest request, Action<ConfirmPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ValidateStoreReceipt(ValidateStoreReceiptRequest request, Action<ValidateStoreReceiptAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();

    private static NotSupportedException Unused() => new("Not used by the character's tests.");
}
