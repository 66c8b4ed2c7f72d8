using System.Net;
using Shirokage.Backend.Contracts;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// The HTTP status that each error code is answered with, as the contract states it: clients and
/// proxies act on the status (a 401 signs in again, a 429 waits, a 503 retries), so it is checked on
/// every refusal a test sees, beside the code in the body.
/// </summary>
public static class ErrorStatuses
{
    private static readonly Dictionary<BackendErrorCode, HttpStatusCode> Statuses = new()
    {
        [BackendErrorCode.InvalidRequest] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InvalidParameters] = HttpStatusCode.BadRequest,
        [BackendErrorCode.RequestTooLarge] = HttpStatusCode.RequestEntityTooLarge,
        [BackendErrorCode.UnsupportedContentType] = HttpStatusCode.UnsupportedMediaType,
        [BackendErrorCode.UnknownOperation] = HttpStatusCode.NotFound,
        [BackendErrorCode.MethodNotAllowed] = HttpStatusCode.MethodNotAllowed,
        [BackendErrorCode.InvalidTitleId] = HttpStatusCode.BadRequest,
        [BackendErrorCode.RequestIncomplete] = HttpStatusCode.BadRequest,
        [BackendErrorCode.RequestTimedOut] = HttpStatusCode.RequestTimeout,
        [BackendErrorCode.SessionTicketMissing] = HttpStatusCode.Unauthorized,
        [BackendErrorCode.SessionTicketInvalid] = HttpStatusCode.Unauthorized,
        [BackendErrorCode.SessionExpired] = HttpStatusCode.Unauthorized,
        [BackendErrorCode.NotOwnPlayer] = HttpStatusCode.Forbidden,
        [BackendErrorCode.AccountNotFound] = HttpStatusCode.NotFound,
        [BackendErrorCode.InvalidUsernameOrPassword] = HttpStatusCode.Unauthorized,
        [BackendErrorCode.UsernameNotAvailable] = HttpStatusCode.Conflict,
        [BackendErrorCode.EmailNotAvailable] = HttpStatusCode.Conflict,
        [BackendErrorCode.InvalidUsername] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InvalidEmail] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InvalidPassword] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InvalidDisplayName] = HttpStatusCode.BadRequest,
        [BackendErrorCode.AccountAlreadyHasCredentials] = HttpStatusCode.Conflict,
        [BackendErrorCode.InvalidGoogleAuthCode] = HttpStatusCode.Unauthorized,
        [BackendErrorCode.GoogleAccountLinkedToAnotherPlayer] = HttpStatusCode.Conflict,
        [BackendErrorCode.AccountAlreadyLinkedToAnotherGoogleAccount] = HttpStatusCode.Conflict,
        [BackendErrorCode.GoogleAccountNotLinked] = HttpStatusCode.NotFound,
        [BackendErrorCode.SocialNetworkNotSupported] = HttpStatusCode.NotImplemented,
        [BackendErrorCode.GoogleSignInUnavailable] = HttpStatusCode.NotImplemented,
        [BackendErrorCode.ItemNotInCatalog] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InsufficientFunds] = HttpStatusCode.Conflict,
        [BackendErrorCode.ItemInstanceNotFound] = HttpStatusCode.NotFound,
        [BackendErrorCode.NotEnoughRemainingUses] = HttpStatusCode.Conflict,
        [BackendErrorCode.OrderNotFound] = HttpStatusCode.NotFound,
        [BackendErrorCode.InvalidOrderState] = HttpStatusCode.Conflict,
        [BackendErrorCode.InvalidPaymentProvider] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InvalidCurrency] = HttpStatusCode.BadRequest,
        [BackendErrorCode.ItemNotForSaleInCurrency] = HttpStatusCode.BadRequest,
        [BackendErrorCode.ReceiptSignatureInvalid] = HttpStatusCode.BadRequest,
        [BackendErrorCode.ReceiptMalformed] = HttpStatusCode.BadRequest,
        [BackendErrorCode.ReceiptAlreadyRedeemed] = HttpStatusCode.Conflict,
        [BackendErrorCode.ProductNotForSale] = HttpStatusCode.BadRequest,
        [BackendErrorCode.PurchaseNotCompleted] = HttpStatusCode.BadRequest,
        [BackendErrorCode.ReceiptValidationUnavailable] = HttpStatusCode.NotImplemented,
        [BackendErrorCode.UnknownServerFunction] = HttpStatusCode.BadRequest,
        [BackendErrorCode.InvalidFunctionArgument] = HttpStatusCode.BadRequest,
        [BackendErrorCode.RunNotFound] = HttpStatusCode.NotFound,
        [BackendErrorCode.RunAlreadyReported] = HttpStatusCode.Conflict,
        [BackendErrorCode.RunResultImplausible] = HttpStatusCode.BadRequest,
        [BackendErrorCode.RunNotVerified] = HttpStatusCode.BadRequest,
        [BackendErrorCode.BestRunNotFound] = HttpStatusCode.NotFound,
        [BackendErrorCode.UnknownStatistic] = HttpStatusCode.BadRequest,
        [BackendErrorCode.PlayerDataLimitExceeded] = HttpStatusCode.Conflict,
        [BackendErrorCode.PlayerDataKeyReserved] = HttpStatusCode.Forbidden,
        [BackendErrorCode.LinkedDeviceAlreadyClaimed] = HttpStatusCode.Conflict,
        [BackendErrorCode.TooManyRequests] = HttpStatusCode.TooManyRequests,
        [BackendErrorCode.TooManyPasswordFailures] = HttpStatusCode.TooManyRequests,
        [BackendErrorCode.InternalError] = HttpStatusCode.InternalServerError,
        [BackendErrorCode.ServiceUnavailable] = HttpStatusCode.ServiceUnavailable,
    };

    public static HttpStatusCode Of(BackendErrorCode code) =>
        Statuses.TryGetValue(code, out var status) ? status : throw new InvalidOperationException($"The tests do not know the status of {code}; add it here.");
}
