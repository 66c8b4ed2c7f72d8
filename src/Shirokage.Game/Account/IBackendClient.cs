using Shirokage.Backend.Contracts;

namespace Shirokage.Game.Account;

/// <summary>
/// The game backend, by operation. Every call returns at once; later exactly one of its two callbacks
/// runs, on the main thread between frames. A missing failure callback means the failure has no effect
/// in the game; a missing success callback means the answer is not needed. An unreachable service is a
/// failure callback like any other, never an exception. Calls other than the logins
/// need the session of the last successful login of this client.
/// </summary>
public interface IBackendClient
{
    /// <summary>The service's address, for reports and logs; null while the service is still starting.</summary>
    Uri? ServiceAddress { get; }

    /// <summary>
    /// Raised on the main thread whenever a call has reached the service (an answer, or a refusal in the
    /// service's own words), before that call's callback runs: the moment to retry what failed to reach it.
    /// </summary>
    event Action? ServiceReached
    {
        add { }
        remove { }
    }

    // Logins. A successful one starts the session the later calls carry.
    void LoginWithDevice(LoginWithDeviceRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void LoginWithUsername(LoginWithUsernameRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void LoginWithEmail(LoginWithEmailRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void LoginWithGoogle(LoginWithGoogleRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void LoginWithSocialNetwork(LoginWithSocialNetworkRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null);

    // The account and its links.
    void GetAccountInfo(Action<AccountInfoAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void LinkGoogleAccount(LinkGoogleAccountRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);
    void UnlinkGoogleAccount(Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);
    void LinkDevice(LinkDeviceRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);
    void LinkSocialNetwork(LinkSocialNetworkRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);
    void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);
    void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);

    /// <summary>
    /// Writes an analytics event; no callbacks. Body values may be numbers, truth values, text, enumeration
    /// values (sent as their names) or null; anything else is sent as its text.
    /// </summary>
    void WriteEvent(string eventName, IReadOnlyDictionary<string, object>? body);

    // Player and title data: the answer holds the requested keys that have a value.
    void ReadPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null);
    void WritePlayerData(IReadOnlyDictionary<string, string> data, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null);
    void ReadTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null);

    // Statistics and leaderboards.
    void ReadStatistics(IReadOnlyList<string> statisticNames, Action<IReadOnlyList<StatisticValue>>? onSuccess, Action<BackendError>? onFailure = null);
    void GetLeaderboardAroundPlayer(LeaderboardAroundPlayerRequest request, Action<LeaderboardAnswer>? onSuccess, Action<BackendError>? onFailure = null);

    /// <summary>The record of a board entry's best run, to watch it.</summary>
    void ReadBestRun(ReadBestRunRequest request, Action<ReadBestRunAnswer>? onSuccess, Action<BackendError>? onFailure = null);

    /// <summary>
    /// Runs a server function with an argument object (values as for <see cref="WriteEvent"/>); the
    /// success callback gets the function's result text, or null when it answered none.
    /// </summary>
    void RunServerFunction(string functionName, IReadOnlyDictionary<string, object>? argument, Action<string?>? onSuccess, Action<BackendError>? onFailure = null);

    /// <summary>Starts a run when play begins; the end-of-run functions name the run id it answers.</summary>
    void StartRun(Action<StartRunAnswer>? onSuccess, Action<BackendError>? onFailure = null);

    // Catalog, inventory and purchases.
    void ReadCatalog(Action<IReadOnlyList<CatalogItem>>? onSuccess, Action<BackendError>? onFailure = null);
    void ReadInventory(Action<InventoryAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void ConsumeItem(ConsumeItemRequest request, Action<ConsumeItemAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void StartPurchase(StartPurchaseRequest request, Action<StartPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void PayForPurchase(PayForPurchaseRequest request, Action<PayForPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void ConfirmPurchase(ConfirmPurchaseRequest request, Action<ConfirmPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null);
    void ValidateStoreReceipt(ValidateStoreReceiptRequest request, Action<ValidateStoreReceiptAnswer>? onSuccess, Action<BackendError>? onFailure = null);
}
