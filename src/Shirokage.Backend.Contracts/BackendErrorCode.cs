namespace Shirokage.Backend.Contracts;

/// <summary>
/// The numeric error codes of the service. The enum member's name is the code's symbolic name, which
/// an error answer carries beside the number. The numbers are part of the contract: never renumber.
/// </summary>
public enum BackendErrorCode
{
    // Requests.
    InvalidRequest = 1000,
    InvalidParameters = 1001,
    RequestTooLarge = 1002,
    UnsupportedContentType = 1003,
    UnknownOperation = 1004,
    MethodNotAllowed = 1005,
    InvalidTitleId = 1006,
    RequestIncomplete = 1007,
    RequestTimedOut = 1008,

    // Sessions.
    SessionTicketMissing = 1010,
    SessionTicketInvalid = 1011,
    SessionExpired = 1012,
    NotOwnPlayer = 1013,

    // Accounts and credentials.
    AccountNotFound = 1020,
    InvalidUsernameOrPassword = 1021,
    UsernameNotAvailable = 1022,
    EmailNotAvailable = 1023,
    InvalidUsername = 1024,
    InvalidEmail = 1025,
    InvalidPassword = 1026,
    InvalidDisplayName = 1027,
    AccountAlreadyHasCredentials = 1028,

    // Linked identities.
    InvalidGoogleAuthCode = 1030,
    GoogleAccountLinkedToAnotherPlayer = 1031,
    AccountAlreadyLinkedToAnotherGoogleAccount = 1032,
    GoogleAccountNotLinked = 1033,
    SocialNetworkNotSupported = 1034,
    GoogleSignInUnavailable = 1035,

    // Catalog, inventory and purchases.
    ItemNotInCatalog = 1040,
    InsufficientFunds = 1041,
    ItemInstanceNotFound = 1042,
    NotEnoughRemainingUses = 1043,
    OrderNotFound = 1044,
    InvalidOrderState = 1045,
    InvalidPaymentProvider = 1046,
    InvalidCurrency = 1047,
    ItemNotForSaleInCurrency = 1048,

    // Store receipts.
    ReceiptSignatureInvalid = 1050,
    ReceiptMalformed = 1051,
    ReceiptAlreadyRedeemed = 1052,
    ProductNotForSale = 1053,
    PurchaseNotCompleted = 1054,
    ReceiptValidationUnavailable = 1055,

    // Server functions, statistics and data.
    UnknownServerFunction = 1060,
    InvalidFunctionArgument = 1061,
    RunNotFound = 1062,
    RunAlreadyReported = 1063,
    RunResultImplausible = 1064,

    /// <summary>The run's record is missing, damaged, of another run, or replays to another result than the one reported.</summary>
    RunNotVerified = 1065,

    /// <summary>No best run is kept for this board entry.</summary>
    BestRunNotFound = 1066,
    UnknownStatistic = 1070,
    PlayerDataLimitExceeded = 1071,

    /// <summary>A player-data key the service itself keeps (a weapon's unlock, set by a verified run) was written with another value.</summary>
    PlayerDataKeyReserved = 1072,

    /// <summary>The device is already linked to another account; retry the link with the force flag to move it.</summary>
    LinkedDeviceAlreadyClaimed = 1118,

    // Rate limits.
    TooManyRequests = 1080,
    TooManyPasswordFailures = 1081,

    // The service itself.
    InternalError = 1500,
    ServiceUnavailable = 1501,
}
