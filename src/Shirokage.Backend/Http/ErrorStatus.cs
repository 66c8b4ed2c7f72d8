using Shirokage.Backend.Contracts;

namespace Shirokage.Backend.Http;

/// <summary>The HTTP status that goes with each error code; the body always carries the code itself.</summary>
internal static class ErrorStatus
{
    public static int For(BackendErrorCode code) => code switch
    {
        BackendErrorCode.RequestTooLarge => StatusCodes.Status413PayloadTooLarge,
        BackendErrorCode.RequestTimedOut => StatusCodes.Status408RequestTimeout,
        BackendErrorCode.UnsupportedContentType => StatusCodes.Status415UnsupportedMediaType,
        BackendErrorCode.UnknownOperation => StatusCodes.Status404NotFound,
        BackendErrorCode.MethodNotAllowed => StatusCodes.Status405MethodNotAllowed,

        BackendErrorCode.SessionTicketMissing or BackendErrorCode.SessionTicketInvalid or BackendErrorCode.SessionExpired
            or BackendErrorCode.InvalidUsernameOrPassword or BackendErrorCode.InvalidGoogleAuthCode => StatusCodes.Status401Unauthorized,
        BackendErrorCode.NotOwnPlayer or BackendErrorCode.PlayerDataKeyReserved => StatusCodes.Status403Forbidden,

        BackendErrorCode.AccountNotFound or BackendErrorCode.ItemInstanceNotFound or BackendErrorCode.OrderNotFound
            or BackendErrorCode.GoogleAccountNotLinked or BackendErrorCode.RunNotFound or BackendErrorCode.BestRunNotFound => StatusCodes.Status404NotFound,

        BackendErrorCode.UsernameNotAvailable or BackendErrorCode.EmailNotAvailable or BackendErrorCode.AccountAlreadyHasCredentials
            or BackendErrorCode.GoogleAccountLinkedToAnotherPlayer or BackendErrorCode.AccountAlreadyLinkedToAnotherGoogleAccount
            or BackendErrorCode.LinkedDeviceAlreadyClaimed or BackendErrorCode.InsufficientFunds or BackendErrorCode.NotEnoughRemainingUses
            or BackendErrorCode.InvalidOrderState or BackendErrorCode.ReceiptAlreadyRedeemed
            or BackendErrorCode.PlayerDataLimitExceeded or BackendErrorCode.RunAlreadyReported => StatusCodes.Status409Conflict,

        BackendErrorCode.TooManyRequests or BackendErrorCode.TooManyPasswordFailures => StatusCodes.Status429TooManyRequests,

        BackendErrorCode.SocialNetworkNotSupported or BackendErrorCode.GoogleSignInUnavailable
            or BackendErrorCode.ReceiptValidationUnavailable => StatusCodes.Status501NotImplemented,

        BackendErrorCode.InternalError => StatusCodes.Status500InternalServerError,
        BackendErrorCode.ServiceUnavailable => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status400BadRequest,
    };
}
