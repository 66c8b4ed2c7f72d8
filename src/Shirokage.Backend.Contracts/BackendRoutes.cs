namespace Shirokage.Backend.Contracts;

/// <summary>
/// The service's routes. Every operation is a POST of one JSON request record that answers one JSON
/// answer record, or a <see cref="BackendErrorAnswer"/> with a 4xx or 5xx status.
/// </summary>
public static class BackendRoutes
{
    /// <summary>The request header that carries the session ticket of a login answer.</summary>
    public const string SessionTicketHeader = "X-Session-Ticket";

    public const string Health = "/health";

    public const string LoginWithDevice = "/client/login/device";
    public const string LoginWithUsername = "/client/login/username";
    public const string LoginWithEmail = "/client/login/email";
    public const string LoginWithGoogle = "/client/login/google";
    public const string LoginWithSocialNetwork = "/client/login/social-network";

    public const string GetAccountInfo = "/client/account/info";
    public const string LinkGoogleAccount = "/client/account/link-google";
    public const string UnlinkGoogleAccount = "/client/account/unlink-google";
    public const string LinkDevice = "/client/account/link-device";
    public const string LinkSocialNetwork = "/client/account/link-social-network";
    public const string AddUsernamePassword = "/client/account/add-username-password";
    public const string UpdateDisplayName = "/client/account/display-name";

    public const string WriteEvent = "/client/events/write";
    public const string ReadPlayerData = "/client/player-data/read";
    public const string WritePlayerData = "/client/player-data/write";
    public const string ReadTitleData = "/client/title-data/read";
    public const string ReadStatistics = "/client/statistics/read";
    public const string LeaderboardAroundPlayer = "/client/leaderboard/around-player";
    public const string RunServerFunction = "/client/functions/run";

    /// <summary>The record of a board entry's best run, to watch it.</summary>
    public const string ReadBestRun = "/client/leaderboard/best-run";

    /// <summary>Starts a run for the caller; the end-of-run functions name the run it answers.</summary>
    public const string StartRun = "/client/runs/start";

    public const string ReadCatalog = "/client/catalog/read";
    public const string ReadInventory = "/client/inventory/read";
    public const string ConsumeItem = "/client/inventory/consume";
    public const string StartPurchase = "/client/purchase/start";
    public const string PayForPurchase = "/client/purchase/pay";
    public const string ConfirmPurchase = "/client/purchase/confirm";
    public const string ValidateStoreReceipt = "/client/receipt/validate";

    /// <summary>
    /// The local stand-in for Google's sign-in service: issues single-use server auth codes for a
    /// local account name. Answered only when the service's setting switches it on.
    /// </summary>
    public const string IssueLocalGoogleAuthCode = "/identity/google/auth-code";
}
