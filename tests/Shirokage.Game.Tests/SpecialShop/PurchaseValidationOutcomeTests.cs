using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Account;
using Kind = Shirokage.Game.Shop.PurchaseValidationKind;

namespace Shirokage.Game.Tests.SpecialShop;

public sealed class PurchaseValidationOutcomeTests
{
    private static BackendError Refusal(BackendErrorCode code, int? status, bool fromService) =>
        AccountRig.Error(code, "no") with { HttpStatus = status, FromService = fromService };

    public static TheoryData<string, BackendError, bool, Kind, string?> Refusals => new()
    {
        // What the service answered, whether the player waits for this validation, the outcome, its pop-up.
        { "unreachable, first try", Refusal(BackendErrorCode.ServiceUnavailable, null, false), true, Kind.LeftOpen, "Validation failed: no (report)" },
        { "unreachable, sent again", Refusal(BackendErrorCode.ServiceUnavailable, null, false), false, Kind.LeftOpen, null },
        { "a verdict on a 503", Refusal(BackendErrorCode.ReceiptSignatureInvalid, 503, true), false, Kind.LeftOpen, null },
        { "a verdict without the service's body", Refusal(BackendErrorCode.ReceiptMalformed, 400, false), true, Kind.LeftOpen, "Validation failed: no (report)" },
        { "a forged signature, sent again", Refusal(BackendErrorCode.ReceiptSignatureInvalid, 400, true), false, Kind.Refused, "Validation failed: no (report)" },
        { "redeemed, first try", Refusal(BackendErrorCode.ReceiptAlreadyRedeemed, 409, true), true, Kind.Refused, "Validation failed: no (report)" },
        { "redeemed, sent again", Refusal(BackendErrorCode.ReceiptAlreadyRedeemed, 409, true), false, Kind.RedeemedEarlier, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_completes_the_purchase_only_when_the_service_judged_the_receipt_and_a_repeat_speaks_only_of_a_verdict(string because, BackendError error, bool announce, Kind kind, string? popUp)
    {
        var outcome = PurchaseValidationOutcome.Refusal(error, announce);

        Assert.True((kind, popUp) == (outcome.Kind, outcome.PopUpText), $"{because}: {outcome}");
        Assert.Equal(kind != Kind.LeftOpen, outcome.CompletesInStore);
        Assert.Equal(kind == Kind.RedeemedEarlier, outcome.ReadsInventory);
    }

    [Fact]
    public void A_grant_completes_the_purchase_thanks_the_player_and_reads_the_goods()
    {
        var outcome = PurchaseValidationOutcome.Granted;

        Assert.Equal((Kind.Granted, "Thank you for your Purchase!", true, true), (outcome.Kind, outcome.PopUpText, outcome.CompletesInStore, outcome.ReadsInventory));
    }
}
