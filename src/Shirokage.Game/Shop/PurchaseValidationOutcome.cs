using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;

namespace Shirokage.Game.Shop;

/// <summary>What a paid store purchase comes to when the service answers the validation of its receipt.</summary>
public enum PurchaseValidationKind
{
    /// <summary>The service granted the goods.</summary>
    Granted,

    /// <summary>The service did not judge the receipt (unreachable, busy, timed out, failing): it is sent again once the service answers.</summary>
    LeftOpen,

    /// <summary>The service judged the receipt and refused it: nothing is granted.</summary>
    Refused,

    /// <summary>A receipt sent again was redeemed already: an earlier validation was granted and only its answer was lost.</summary>
    RedeemedEarlier,
}

/// <summary>
/// The outcome of a receipt validation: whether the purchase is completed in the store (every outcome but
/// <see cref="PurchaseValidationKind.LeftOpen"/>, so a dropped connection never costs the player a
/// purchase), the pop-up the player sees, if any, and whether the inventory is read again for the goods.
/// </summary>
public sealed record PurchaseValidationOutcome(PurchaseValidationKind Kind, string? PopUpText)
{
    public static PurchaseValidationOutcome Granted { get; } = new(PurchaseValidationKind.Granted, PaymentManager.ThanksText);

    public bool CompletesInStore => Kind != PurchaseValidationKind.LeftOpen;

    public bool ReadsInventory => Kind is PurchaseValidationKind.Granted or PurchaseValidationKind.RedeemedEarlier;

    /// <summary>
    /// A refused validation. <paramref name="announce"/> is true for the purchase's first validation, which
    /// the player is waiting for; one sent again later speaks up only when the service refused the receipt.
    /// </summary>
    public static PurchaseValidationOutcome Refusal(BackendError error, bool announce)
    {
        ArgumentNullException.ThrowIfNull(error);
        var report = PaymentManager.ValidationFailedPrefix + error.ErrorReport;
        if (!JudgedReceipt(error))
        {
            return new(PurchaseValidationKind.LeftOpen, announce ? report : null);
        }
        if (!announce && error.KnownCode == BackendErrorCode.ReceiptAlreadyRedeemed)
        {
            return new(PurchaseValidationKind.RedeemedEarlier, null);
        }
        return new(PurchaseValidationKind.Refused, report);
    }

    private static readonly HashSet<BackendErrorCode> ReceiptJudgements =
    [
        BackendErrorCode.ReceiptSignatureInvalid,
        BackendErrorCode.ReceiptMalformed,
        BackendErrorCode.ReceiptAlreadyRedeemed,
        BackendErrorCode.ProductNotForSale,
        BackendErrorCode.PurchaseNotCompleted,
        BackendErrorCode.ItemNotInCatalog,
    ];

    /// <summary>
    /// A refusal in which the service judged the receipt: its own error body, not a busy (429), timed-out
    /// (408) or failing (5xx) answer, with one of the receipt's verdicts. Anything else (no connection, a
    /// timeout, a proxy's page, a limit, no session, no store key) leaves the purchase open.
    /// </summary>
    public static bool JudgedReceipt(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!error.FromService || error.HttpStatus is 408 or 429 or >= 500)
        {
            return false;
        }
        return error.KnownCode is { } code && ReceiptJudgements.Contains(code);
    }
}
