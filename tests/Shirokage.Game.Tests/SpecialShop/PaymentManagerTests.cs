using System.Security.Cryptography;
using System.Text;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Platform.Store;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Account;

namespace Shirokage.Game.Tests.SpecialShop;

public sealed class PaymentManagerTests
{
    /// <summary>
    /// The operation name under which the backend records receipt validations, used to find, count
    /// and answer them.
    /// </summary>
    private const string Validate = nameof(IBackendClient.ValidateStoreReceipt);

    /// <summary>
    /// The label is the symbol followed directly by the price. CHX has no entry and falls back to
    /// its code, while INR and AMD have an entry with an empty symbol and show the bare price. The
    /// price 12.50 keeps its last zero because a decimal remembers its scale.
    /// </summary>
    [Theory]
    [InlineData("USD", "0.99", "$0.99")]
    [InlineData("EUR", "0.99", "€0.99")]
    [InlineData("JPY", "160", "¥160")]
    [InlineData("CHX", "0.99", "CHX0.99")] // no table entry: the code itself
    [InlineData("INR", "0.99", "0.99")] // empty symbols
    [InlineData("AMD", "12.50", "12.50")]
    public void A_store_price_reads_as_its_currencys_symbol_and_the_price(string currency, string price, string label)
    {
        // Prices are passed as text because an attribute cannot hold a decimal. The invariant
        // culture reads the point the same way under any regional setting.
        using var rig = new StoreRig(currency, StoreRig.Prices(currency, decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));
        rig.AnswerCatalog("pack", "buff.healthup");

        Assert.Equal(label, rig.Payments.GetLocalizedPricing("pack"));
        // A catalog item the store does not sell has no price, and no label.
        Assert.False(rig.Payments.PricingData.ContainsKey("buff.healthup"));
        Assert.Equal(string.Empty, rig.Payments.GetLocalizedPricing("buff.healthup"));
        Assert.Contains(rig.Game.LogLines.Lines, l => l.Message == $"Return Localized Pricing pack {label}");
        Assert.Contains(rig.Game.LogLines.Lines, l => l.Message == $"Add to Pricing Data:pack {price}");
    }

    /// <summary>
    /// The sign-in check comes before the price lookup. The price of "pack" is known and "unknown"
    /// has none, yet both get the login text, where a signed-in player would see a price and an
    /// empty label.
    /// </summary>
    [Fact]
    public void Without_Google_sign_in_every_label_asks_to_log_in_even_with_a_known_price()
    {
        using var rig = new StoreRig(googleSignedIn: false);
        rig.AnswerCatalog("pack");

        Assert.True(rig.Payments.PricingData.ContainsKey("pack"));
        Assert.Equal("Log in to Google Play to Purchase.", rig.Payments.GetLocalizedPricing("pack"));
        Assert.Equal("Log in to Google Play to Purchase.", rig.Payments.GetLocalizedPricing("unknown"));
    }

    /// <summary>
    /// Pins the size, both ends and three single entries of the table. "None" and "LD" are keys as
    /// they stand, so renaming or removing them fails here, as does sorting that moves the first or
    /// last key.
    /// </summary>
    [Fact]
    public void The_currency_table_holds_its_156_codes_in_order_with_the_odd_keys()
    {
        using var rig = new StoreRig();
        var table = rig.Payments.CurrencySymbol;

        Assert.Equal(156, table.Count);
        Assert.Equal(("AFN", "؋"), (table.Keys.First(), table["AFN"]));
        Assert.Equal(("ZWL", "Z$"), (table.Keys.Last(), table["ZWL"]));
        Assert.Equal("Sl. Sh.", table["None"]);
        Assert.Equal("ل.د", table["LD"]);
        Assert.Equal("د.م.", table["MAD"]);
    }

    /// <summary>
    /// The amount is cut, not rounded: 1.999 gives 199 where rounding would give 200. A whole price
    /// is scaled too, so 160 becomes 16000.
    /// </summary>
    [Theory]
    [InlineData("0.99", 99)]
    [InlineData("1.999", 199)]
    [InlineData("2.5", 250)]
    [InlineData("160", 16000)]
    public void A_bought_product_is_validated_with_its_price_in_hundredths_truncated_and_the_signed_purchase_data(string price, int hundredths)
    {
        using var rig = new StoreRig("EUR", StoreRig.Prices("EUR", decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));
        rig.AnswerCatalog("pack");

        rig.BuyOnSheet("pack");

        var request = rig.Backend.Pending(Validate).RequestAs<ValidateStoreReceiptRequest>();
        Assert.Equal("EUR", request.CurrencyCode);
        Assert.Equal(hundredths, request.PurchasePrice);
        Assert.Contains("\"productId\":\"pack\"", request.ReceiptJson, StringComparison.Ordinal);
        // Checks the signature as a service would, with the public key the store left in its
        // folder. The file holds base64 text, which is trimmed and decoded before import.
        using var key = RSA.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(File.ReadAllText(Path.Combine(rig.Folder, "store", StoreKey.PublicKeyFileName)).Trim()), out _);
#pragma warning disable CA5350 // the store's algorithm
        // Verifies the exact text that was sent. Parsing the receipt and writing it out again
        // before sending could change a byte and make the signature fail.
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(request.ReceiptJson), Convert.FromBase64String(request.Signature), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
#pragma warning restore CA5350
        // The validation is still unanswered at this point, so the blocker has to be up.
        Assert.True(rig.Blocker.ActiveSelf, "the blocker went down before the service answered");
    }

    [Fact]
    public void A_stand_in_receipt_parses_into_its_records()
    {
        using var rig = new StoreRig();
        rig.AnswerCatalog("pack");
        string? receipt = null;
        string? transaction = null;
        // Initializes the store again with a listener of the test's own, so the raw receipt can be
        // read without PaymentManager or the backend taking part.
        rig.Store.Initialize(new ReceiptCatcher(p => (receipt, transaction) = (p.Receipt, p.TransactionId)), new StoreConfiguration(StoreConfiguration.GooglePlay).AddProduct("pack", ProductType.Consumable));
        rig.Game.Step();
        rig.Store.InitiatePurchase("pack");
        // No frame is run after the click, so the listener has to receive the purchase during the
        // click itself; otherwise the receipt is still null below.
        rig.Store.Sheet!.BuyButton!.Click();

        var purchase = GooglePurchase.FromJson(receipt!);
        Assert.Equal("GooglePlay", purchase.Store);
        Assert.Equal(transaction, purchase.TransactionID);
        var data = purchase.PayloadData.JsonData;
        // The purchase time can be compared exactly because the rig works with a fixed time.
        Assert.Equal(("pack", LocalAppStore.PackageName, 0, StoreRig.Now.ToUnixTimeMilliseconds()), (data.productId, data.packageName, data.purchaseState, data.purchaseTime));
        Assert.Equal(transaction, data.purchaseToken);
        Assert.Matches(@"^GPA\.\d{4}-\d{4}-\d{4}-\d{5}$", data.orderId);
        Assert.False(string.IsNullOrEmpty(purchase.PayloadData.signature));
        Assert.Contains(data.orderId, purchase.PayloadData.json, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is an array, and an object with wrong types.
    /// In the last, Store is a number, purchaseState deep in the nested payload is text, and an
    /// unknown field is present. Unreadable fields become empty text or zero instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Store\":5,\"Payload\":\"{\\\"json\\\":\\\"{\\\\\\\"purchaseState\\\\\\\":\\\\\\\"x\\\\\\\"}\\\"}\",\"Extra\":true}")]
    public void An_odd_receipt_reads_as_empty_fields_rather_than_failing(string receipt)
    {
        var purchase = GooglePurchase.FromJson(receipt);

        Assert.Equal(string.Empty, purchase.Store);
        Assert.Equal(string.Empty, purchase.PayloadData.signature);
        Assert.Equal((string.Empty, 0, 0L), (purchase.PayloadData.JsonData.productId, purchase.PayloadData.JsonData.purchaseState, purchase.PayloadData.JsonData.purchaseTime));
    }

    /// <summary>
    /// The first value names the set-up the test builds, the second the log line to look for. Null
    /// means that no line is checked.
    /// </summary>
    public static TheoryData<string, string?> IgnoredPurchases => new()
    {
        { "not set up", null },
        { "no product", "Attempted to process purchasewith unknown product. Ignoring" },
        { "no receipt", "Attempted to process purchase with no receipt: ignoring" },
    };

    [Theory]
    [MemberData(nameof(IgnoredPurchases))]
    public void An_unusable_purchase_is_completed_without_validation_and_drops_the_blocker(string kind, string? warning)
    {
        using var rig = new StoreRig();
        // Leaving out the catalog answer is what leaves payments not set up.
        if (kind != "not set up")
        {
            rig.AnswerCatalog("pack");
        }
        // Raised by hand, because ProcessPurchase is called directly and no purchase on the sheet
        // has put the blocker up.
        rig.Blocker.SetActive(true);
        var product = kind == "no product" ? null : new StoreProduct(new ProductDefinition("pack", "pack", ProductType.Consumable)) { Receipt = string.Empty };

        var answer = rig.Payments.ProcessPurchase(new PurchaseEventArgs(product));

        Assert.Equal(PurchaseProcessingResult.Complete, answer);
        Assert.False(rig.Blocker.ActiveSelf);
        Assert.Empty(rig.Backend.Of(Validate));
        if (warning is not null)
        {
            Assert.Contains(rig.Game.LogLines.Lines, l => l.Message == warning);
        }
    }

    /// <summary>A refusal as the client reports it: the code, the HTTP status (none when no answer came) and whether the service's own body said it.</summary>
    private static BackendError Refusal(BackendErrorCode code, int? status, bool fromService) =>
        AccountRig.Error(code, "no") with { HttpStatus = status, FromService = fromService };

    public static TheoryData<string, BackendErrorCode, int?, bool, bool> ValidationFailures => new()
    {
        { "unreachable or timed out", BackendErrorCode.ServiceUnavailable, null, false, true },
        { "the per-session call limit", BackendErrorCode.TooManyRequests, 429, true, true },
        { "the body came too slowly", BackendErrorCode.RequestTimedOut, 408, true, true },
        { "a bare 408", BackendErrorCode.InvalidRequest, 408, false, true },
        { "the service failing", BackendErrorCode.InternalError, 500, true, true },
        { "a receipt verdict on a 503", BackendErrorCode.ReceiptSignatureInvalid, 503, true, true },
        { "a proxy's 502 page", BackendErrorCode.ServiceUnavailable, 502, false, true },
        { "a 400 without the service's body", BackendErrorCode.InvalidRequest, 400, false, true },
        { "an expired session", BackendErrorCode.SessionExpired, 401, true, true },
        { "no store key", BackendErrorCode.ReceiptValidationUnavailable, 503, true, true },
        { "redeemed already", BackendErrorCode.ReceiptAlreadyRedeemed, 409, true, false },
        { "a forged signature", BackendErrorCode.ReceiptSignatureInvalid, 400, true, false },
        { "not a real-money product", BackendErrorCode.ProductNotForSale, 400, true, false },
    };

    [Theory]
    [MemberData(nameof(ValidationFailures))]
    public void A_failed_validation_keeps_the_purchase_open_in_the_store_unless_the_service_judged_the_receipt(string answer, BackendErrorCode code, int? status, bool fromService, bool staysOpen)
    {
        using var rig = new StoreRig();
        rig.AnswerCatalog("pack");
        rig.BuyOnSheet("pack");
        Assert.Single(rig.Store.PendingPurchases);

        rig.Account.Fail(Validate, Refusal(code, status, fromService));

        Assert.True((staysOpen ? 1 : 0) == rig.Store.PendingPurchases.Count, answer);
        Assert.Equal(staysOpen ? 1 : 0, rig.Payments.OpenPurchaseCount);
        if (!OperatingSystem.IsWindows())
        {
            // An open receipt redeems for whoever sends it: the file is the user's alone.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(rig.Folder, StoreKey.FolderName, PendingPurchases.FileName)));
        }
        Assert.Equal("Validation failed: no (report)", rig.Account.ShownPopUp());
        Assert.False(rig.Blocker.ActiveSelf);
    }

    private static int Validations(StoreRig rig) => rig.Backend.Of(Validate).Count;

    private static void ConfirmPopUp(StoreRig rig)
    {
        rig.Game.RunFor(0.6f);
        Assert.True(rig.Account.PopUps.NormalTextElement!.ConfirmButton!.Click());
        rig.Game.RunFor(0.6f);
    }

    [Fact]
    public void A_purchase_left_open_by_a_busy_service_is_validated_after_the_next_call_that_reaches_it_and_granted_once()
    {
        using var rig = new StoreRig();
        rig.AnswerCatalog("pack");
        rig.BuyOnSheet("pack");
        rig.Account.Fail(Validate, Refusal(BackendErrorCode.TooManyRequests, 429, fromService: true));
        ConfirmPopUp(rig);
        Assert.Equal(1, Validations(rig));

        // A call that never reached the service changes nothing.
        rig.Backend.ReadInventory(null);
        rig.Account.Fail(nameof(IBackendClient.ReadInventory), Refusal(BackendErrorCode.ServiceUnavailable, null, fromService: false));
        Assert.Equal(1, Validations(rig));

        // The next one that does brings the open purchase back to the service, once.
        rig.Backend.ReadInventory(null);
        rig.Account.Succeed(nameof(IBackendClient.ReadInventory), new InventoryAnswer(new Dictionary<string, int>(), []));
        Assert.Equal(2, Validations(rig));
        rig.Backend.ReadPlayerData(["K"], null);
        rig.Account.Succeed(nameof(IBackendClient.ReadPlayerData), new Dictionary<string, string>());
        Assert.Equal(2, Validations(rig));

        rig.Account.Succeed(Validate, new ValidateStoreReceiptAnswer("GPA.1", "pack"));

        Assert.Empty(rig.Store.PendingPurchases);
        Assert.Equal(0, rig.Payments.OpenPurchaseCount);
        Assert.Equal("Thank you for your Purchase!", rig.Account.ShownPopUp());
        rig.Backend.ReadPlayerData(["K"], null);
        rig.Account.Succeed(nameof(IBackendClient.ReadPlayerData), new Dictionary<string, string>());
        Assert.Equal(2, Validations(rig));
    }

    [Fact]
    public void Open_purchases_asked_for_twice_are_validated_once_at_a_time_and_a_redeemed_one_completes_quietly()
    {
        using var rig = new StoreRig();
        rig.AnswerCatalog("pack");
        rig.BuyOnSheet("pack");
        rig.Account.Fail(Validate, Refusal(BackendErrorCode.ServiceUnavailable, null, fromService: false));
        ConfirmPopUp(rig);

        rig.Payments.ValidateOpenPurchases();
        rig.Payments.ValidateOpenPurchases();
        rig.Game.Step();
        // One validation per purchase at a time.
        Assert.Equal(2, Validations(rig));

        // The first validation had been granted, only its answer was lost: the service says so now.
        rig.Account.Fail(Validate, Refusal(BackendErrorCode.ReceiptAlreadyRedeemed, 409, fromService: true));

        Assert.Empty(rig.Store.PendingPurchases);
        Assert.Null(rig.Account.ShownPopUp());
    }

    [Fact]
    public void A_validated_purchase_is_completed_in_the_store_and_thanked_for()
    {
        using var rig = new StoreRig();
        rig.AnswerCatalog("pack");
        rig.BuyOnSheet("pack");

        rig.Account.Succeed(Validate, new ValidateStoreReceiptAnswer("GPA.1", "pack"));

        Assert.Empty(rig.Store.PendingPurchases);
        Assert.Equal("Thank you for your Purchase!", rig.Account.ShownPopUp());
        Assert.False(rig.Blocker.ActiveSelf);
    }

    /// <summary>
    /// Both ways of cancelling must end alike: sheet and blocker gone, one cancel line in the log,
    /// and no validation, pending purchase or pop-up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_on_the_sheet_fails_the_purchase_quietly_and_one_sheet_at_a_time(bool byEscape)
    {
        using var rig = new StoreRig();
        var keys = new Engine.Input.ScriptedInputSource();
        rig.Game.World.Input.Source = keys;
        var shop = rig.Game.Spawn<SpecialShopManager>("SpecialShop");
        // The shop is marked as open and the phase set to Shop, so the back key has something it
        // could close behind the sheet.
        shop.targetOn = true;
        var phases = rig.Game.Spawn<Game.Run.GamePhaseController>("Phases");
        phases.currPhase = Game.Run.GamePhaseController.Phase.Shop;
        rig.Game.World.CreateObject("BackKey").AddComponent(new Screens.BackKey { Phases = phases, SpecialShop = shop });
        rig.AnswerCatalog("pack");
        rig.Payments.BuyProductID("pack");
        // The second request arrives while the first sheet is open and is refused as
        // ExistingPurchasePending. The first purchase goes on and is the one cancelled below.
        rig.Payments.BuyProductID("pack");
        rig.Game.Step();
        Assert.Contains(rig.Game.LogLines.Lines, l => l.Message == "OnPurchaseFailed: FAIL. Product: 'pack', PurchaseFailureReason: ExistingPurchasePending");

        if (byEscape)
        {
            keys.HoldKey(Engine.Input.InputKey.Escape);
        }
        else
        {
            rig.Store.Sheet!.CancelButton!.Click();
        }
        // Escape stays held over two frames, so a press that closed the sheet in the first must
        // not close the shop in the second.
        rig.Game.Step(2);

        Assert.False(rig.Store.Sheet!.IsShown);
        Assert.True(shop.targetOn, "the back key closed the shop behind the sheet as well");
        Assert.False(rig.Blocker.ActiveSelf);
        Assert.Single(rig.Game.LogLines.Lines, l => l.Message == "OnPurchaseFailed: FAIL. Product: 'pack', PurchaseFailureReason: UserCancelled");
        Assert.Empty(rig.Backend.Of(Validate));
        Assert.Empty(rig.Store.PendingPurchases);
        Assert.Null(rig.Account.ShownPopUp());
    }

    /// <summary>
    /// The catalog is never answered, so the store is not initialized. The request ends in a log
    /// line, and the blocker must not be left up with nothing to take it down.
    /// </summary>
    [Fact]
    public void Before_the_store_is_set_up_a_purchase_starts_nothing()
    {
        using var rig = new StoreRig();

        rig.Payments.BuyProductID("pack");

        Assert.False(rig.Store.Sheet!.IsShown);
        Assert.False(rig.Blocker.ActiveSelf);
        Assert.Contains(rig.Game.LogLines.Lines, l => l.Message == "IAP Service is not initialized!");
    }

    /// <summary>A listener that only completes purchases and hands over what it was given.</summary>
    private sealed class ReceiptCatcher(Action<StoreProduct> caught) : IStoreListener
    {
        /// <summary>
        /// A failure stops the test here with its reason, instead of leaving the receipt null to
        /// fail later.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason) => Assert.Fail(reason.ToString());

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            caught(purchase.PurchasedProduct!);
            // Complete closes the purchase in the store at once, so none stays pending.
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Assert.Fail(reason.ToString());

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
        }
    }
}
