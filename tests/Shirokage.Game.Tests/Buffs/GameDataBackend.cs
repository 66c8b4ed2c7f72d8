using Shirokage.Backend.Contracts;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;

namespace Shirokage.Game.Tests.Buffs;

/// <summary>
/// A backend double for the start-up reads and buff consumption: player data, catalog, inventory
/// entries (consuming one lowers its uses) and analytics. Answers arrive as the real client's do, on the
/// main thread at the start of the next frame; with <see cref="HoldAnswers"/> they wait until a test
/// releases them, in any order. A call named in <see cref="Failing"/> fails.
/// </summary>
internal sealed class GameDataBackend(MainThreadDispatcher dispatcher) : IBackendClient
{
    public Dictionary<string, string> PlayerData { get; } = new(StringComparer.Ordinal);
    public List<CatalogItem> Catalog { get; } = [];
    public List<InventoryItem> Inventory { get; } = [];
    public Dictionary<string, int> Currency { get; } = new(StringComparer.Ordinal) { [VirtualCurrencies.Souls] = 500 };
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);
    public List<string> Calls { get; } = [];
    public bool HoldAnswers { get; set; }

    /// <summary>Answers held back, by the call that asked.</summary>
    public List<(string Call, Action Deliver)> Held { get; } = [];

    public Uri ServiceAddress { get; } = new("http://127.0.0.1:1/");

    public static CatalogItem Item(string id, int? souls = null) =>
        new(id, id, string.Empty, souls is { } price ? new Dictionary<string, int> { [VirtualCurrencies.Souls] = price } : new Dictionary<string, int>(), 1, null, souls is null);

    /// <summary>Sends the held answer of the call at that place in <see cref="Held"/>.</summary>
    public void Release(int index)
    {
        var (_, deliver) = Held[index];
        Held.RemoveAt(index);
        dispatcher.Post(deliver);
    }

    /// <summary>Sends the held answer of the named call.</summary>
    public void Release(string call) => Release(Held.FindIndex(h => h.Call == call));

    private void Answer<T>(string call, Func<T> answer, Action<T>? onSuccess, Action<BackendError>? onFailure, Func<BackendError?>? refuse = null)
    {
        Calls.Add(call);
        var refusal = Failing.Contains(call)
            ? BackendError.From(BackendErrorCode.ServiceUnavailable, "unreachable", $"{call}: the service could not be reached")
            : refuse?.Invoke();
        var result = refusal is null ? answer() : default;
        void Deliver()
        {
            if (refusal is not null)
            {
                onFailure?.Invoke(refusal);
            }
            else
            {
                onSuccess?.Invoke(result!);
            }
        }
        if (HoldAnswers)
        {
            Held.Add((call, Deliver));
        }
        else
        {
            dispatcher.Post(Deliver);
        }
    }

    public void ReadPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer<IReadOnlyDictionary<string, string>>("ReadPlayerData", () => keys.Where(PlayerData.ContainsKey).ToDictionary(k => k, k => PlayerData[k]), onSuccess, onFailure);

    public void ReadCatalog(Action<IReadOnlyList<CatalogItem>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer<IReadOnlyList<CatalogItem>>("ReadCatalog", () => [.. Catalog], onSuccess, onFailure);

    public void StartRun(Action<StartRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer("StartRun", () => new StartRunAnswer("0000000000000001", DateTimeOffset.UnixEpoch, 1), onSuccess, onFailure);

    public void ReadInventory(Action<InventoryAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer("ReadInventory", () => new InventoryAnswer(new Dictionary<string, int>(Currency), [.. Inventory]), onSuccess, onFailure);

    public void ConsumeItem(ConsumeItemRequest request, Action<ConsumeItemAnswer>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer(
            "ConsumeItem " + request.ItemInstanceId,
            () =>
            {
                var index = Inventory.FindIndex(e => e.ItemInstanceId == request.ItemInstanceId);
                var left = Inventory[index].RemainingUses!.Value - request.ConsumeCount;
                Inventory[index] = Inventory[index] with { RemainingUses = left };
                if (left == 0)
                {
                    Inventory.RemoveAt(index);
                }
                return new ConsumeItemAnswer(request.ItemInstanceId, left);
            },
            onSuccess,
            onFailure,
            () => Inventory.Exists(e => e.ItemInstanceId == request.ItemInstanceId && e.RemainingUses >= request.ConsumeCount)
                ? null
                : BackendError.From(BackendErrorCode.ItemInstanceNotFound, "no such item", $"ConsumeItem: {request.ItemInstanceId} cannot be used"));

    public void ReadTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) =>
        Answer<IReadOnlyDictionary<string, string>>("ReadTitleData", () => new Dictionary<string, string>(), onSuccess, onFailure);

    public void WriteEvent(string eventName, IReadOnlyDictionary<string, object>? body) => Calls.Add("WriteEvent " + eventName);

    public void WritePlayerData(IReadOnlyDictionary<string, string> data, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) =>
        Answer("WritePlayerData", () => new EmptyAnswer(), onSuccess, onFailure);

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
    public void ReadStatistics(IReadOnlyList<string> statisticNames, Action<IReadOnlyList<StatisticValue>>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void GetLeaderboardAroundPlayer(LeaderboardAroundPlayerRequest request, Action<LeaderboardAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ReadBestRun(ReadBestRunRequest request, Action<ReadBestRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void RunServerFunction(string functionName, IReadOnlyDictionary<string, object>? argument, Action<string?>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void StartPurchase(StartPurchaseRequest request, Action<StartPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void PayForPurchase(PayForPurchaseRequest request, Action<PayForPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ConfirmPurchase(ConfirmPurchaseRequest request, Action<ConfirmPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();
    public void ValidateStoreReceipt(ValidateStoreReceiptRequest request, Action<ValidateStoreReceiptAnswer>? onSuccess, Action<BackendError>? onFailure = null) => throw Unused();

    private static NotSupportedException Unused() => new("Not used by the buff and start-up tests.");
}
