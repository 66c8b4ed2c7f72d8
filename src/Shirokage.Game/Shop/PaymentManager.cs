using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Platform.Store;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Shop;

/// <summary>
/// Joins the app store and the game service: reads the catalog while logged in, sells every catalog item
/// in the store as a consumable, turns the store's prices into price labels and hands each paid purchase
/// to the service, whose receipt validation grants the goods. A purchase is completed in the store only
/// once the service has judged its receipt: one the service did not judge (unreachable, busy, timed out)
/// stays open in the store and is validated again after the next call that reaches the service, when the
/// special shop opens and at the next set-up, so a dropped connection never costs the player a purchase.
/// </summary>
public sealed partial class PaymentManager : Component, IStoreListener
{
    public const string NotSignedInText = "Log in to Google Play to Purchase.";
    public const string ThanksText = "Thank you for your Purchase!";
    public const string ValidationFailedPrefix = "Validation failed: ";
    public const string NotInitializedText = "IAP Service is not initialized!";

    /// <summary>The store's price of a product that can be bought.</summary>
    public sealed class LocalPricingData
    {
        public string isoCurrencyCode = string.Empty;
        public decimal localizedPrize;
    }

    public static PaymentManager? Instance => RegisteredInstance<PaymentManager>.Value;

    /// <summary>The store layer's controller, once the store is ready.</summary>
    public static IStoreController? m_StoreController { get => RegisteredInstance<IStoreController>.Value; private set => RegisteredInstance<IStoreController>.Value = value; }

    /// <summary>The backend catalog.</summary>
    public List<CatalogItem>? Catalog;

    /// <summary>Full-screen touch blocker while a store purchase is under way.</summary>
    public SceneObject? PurchaseBlocker;

    /// <summary>The app store (set in the scene); without one the store is never set up.</summary>
    public IAppStore? Store;

    public Dictionary<string, LocalPricingData> PricingData = new(StringComparer.Ordinal);
    public Dictionary<string, string> CurrencySymbol = new(StringComparer.Ordinal);

    /// <summary>The store is ready and the catalog is known.</summary>
    public static bool IsInitialized => m_StoreController is not null && Instance?.Catalog is not null;

    /// <summary>Google sign-in exists and its user is authenticated: the condition for prices and purchases.</summary>
    public static bool IsGoogleSignedIn => AccountManager.Instance?.GoogleSignIn is { Exists: true, IsAuthenticated: true };

    protected override void OnCreate()
    {
        // A manager of another game (a test's earlier world) is not this game's live one.
        if (!LiveInstance.Claim(this, surviveSceneLoads: false, sameWorldOnly: true))
        {
            return;
        }
        // A new scene's manager sets the store up again with its own catalog and prices.
        m_StoreController = null;
        RefreshIAPItems();
        PurchaseBlocker?.SetActive(false);
        PricingData = new Dictionary<string, LocalPricingData>(StringComparer.Ordinal);
        SetCurrencySymbol();
    }

    protected override void OnDestroy()
    {
        StopWatching();
        if (LiveInstance.Release(this))
        {
            m_StoreController = null;
        }
    }

    /// <summary>Reads the catalog while logged in; its answer sets the store up.</summary>
    public void RefreshIAPItems()
    {
        if (AccountManager.Instance is not { LoggedIn: true, HasBackend: true } account)
        {
            return;
        }
        account.Backend.ReadCatalog(
            result =>
            {
                Catalog = [.. result];
                InitializePurchasing();
            },
            error => World.Log.Error(error.ErrorReport));
    }

    /// <summary>Registers every catalog item with the store as a consumable and sets the store up, once.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized)
        {
            return;
        }
        if (Store is null)
        {
            World.Log.Warning("No app store is set up for this game; nothing can be bought.");
            return;
        }
        var configuration = new StoreConfiguration(StoreConfiguration.GooglePlay);
        foreach (var item in Catalog ?? [])
        {
            configuration.AddProduct(item.ItemId, ProductType.Consumable);
        }
        Store.Initialize(this, configuration);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        ArgumentNullException.ThrowIfNull(controller);
        m_StoreController = controller;
        foreach (var product in controller.Products)
        {
            if (!product.AvailableToPurchase)
            {
                continue;
            }
            PricingData[product.Id] = new LocalPricingData { isoCurrencyCode = product.IsoCurrencyCode, localizedPrize = product.LocalizedPrice };
            World.Log.Info("Add to Pricing Data:" + product.Id + " " + Decimal(product.LocalizedPrice));
        }
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        World.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);

    /// <summary>The price label of a product: its currency's symbol (or code) and the price, or why there is none.</summary>
    public string GetLocalizedPricing(string productId)
    {
        if (!IsGoogleSignedIn)
        {
            return NotSignedInText;
        }
        if (!PricingData.TryGetValue(productId, out var price))
        {
            return string.Empty;
        }
        var symbol = CurrencySymbol.TryGetValue(price.isoCurrencyCode, out var known) ? known : price.isoCurrencyCode;
        var answer = symbol + Decimal(price.localizedPrize);
        World.Log.Info("Return Localized Pricing " + productId + " " + answer);
        return answer;
    }

    /// <summary>Starts the store's purchase of a product behind the blocker, once the store is set up.</summary>
    public void BuyProductID(string productId)
    {
        if (IsInitialized)
        {
            PurchaseBlocker?.SetActive(true);
            m_StoreController!.InitiatePurchase(productId);
            return;
        }
        World.Log.Error(NotInitializedText);
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        PurchaseBlocker?.SetActive(false);
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));
    }

    /// <summary>
    /// Hands a paid purchase to the service. It stays pending in the store until the service has answered:
    /// a grant or a refusal completes it, a service that could not be reached leaves it for the next set-up.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        if (!IsInitialized)
        {
            PurchaseBlocker?.SetActive(false);
            return PurchaseProcessingResult.Complete;
        }
        if (purchase.PurchasedProduct is not { } product)
        {
            World.Log.Warning("Attempted to process purchasewith unknown product. Ignoring");
            PurchaseBlocker?.SetActive(false);
            return PurchaseProcessingResult.Complete;
        }
        if (!product.HasReceipt)
        {
            World.Log.Warning("Attempted to process purchase with no receipt: ignoring");
            PurchaseBlocker?.SetActive(false);
            return PurchaseProcessingResult.Complete;
        }
        World.Log.Info("Processing transaction: " + product.TransactionId);
        if (AccountManager.Instance is not { HasBackend: true })
        {
            World.Log.Warning($"No game service to validate transaction {product.TransactionId}; it stays open in the store.");
            PurchaseBlocker?.SetActive(false);
            return PurchaseProcessingResult.Pending;
        }
        var open = OpenPurchase(m_StoreController!, product);
        Validate(open, announce: true);
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>The store price in hundredths of its currency, truncated toward zero (1.999 is 199).</summary>
    public static int PriceInHundredths(decimal price) => (int)decimal.Truncate(price * 100);

    /// <summary>A paid purchase the store keeps open until the service has judged its receipt.</summary>
    private sealed class Open(IStoreController controller, StoreProduct product)
    {
        public IStoreController Controller { get; } = controller;
        public StoreProduct Product { get; } = product;
        public bool InFlight { get; set; }
    }

    // By transaction, in the order the store handed them over; a transaction is validated by one call at a time.
    private readonly List<Open> openPurchases = [];
    private IBackendClient? watchedBackend;

    /// <summary>Paid purchases still waiting for the service's judgement.</summary>
    public int OpenPurchaseCount => openPurchases.Count;

    private Open OpenPurchase(IStoreController controller, StoreProduct product)
    {
        if (openPurchases.Find(p => p.Product.TransactionId == product.TransactionId) is { } known)
        {
            return known;
        }
        var open = new Open(controller, product);
        openPurchases.Add(open);
        return open;
    }

    /// <summary>
    /// Sends every open purchase that is not already being validated to the service again. Runs after the
    /// next call that reaches the service and whenever the special shop opens, so a purchase left open by a
    /// busy or unreachable service is delivered while the game runs, not only at its next start.
    /// </summary>
    public void ValidateOpenPurchases()
    {
        foreach (var open in openPurchases.ToArray())
        {
            Validate(open, announce: false);
        }
    }

    private void Validate(Open open, bool announce)
    {
        if (open.InFlight || AccountManager.Instance is not { HasBackend: true } account)
        {
            return;
        }
        var product = open.Product;
        var receipt = GooglePurchase.FromJson(product.Receipt!);
        open.InFlight = true;
        account.Backend.ValidateStoreReceipt(
            new ValidateStoreReceiptRequest(product.IsoCurrencyCode, PriceInHundredths(product.LocalizedPrice), receipt.PayloadData.json, receipt.PayloadData.signature),
            _ => OnValidated(open),
            error => OnValidationFailed(open, error, announce));
    }

    private void OnValidated(Open open) => Apply(open, PurchaseValidationOutcome.Granted, null);

    private void OnValidationFailed(Open open, BackendError error, bool announce) =>
        Apply(open, PurchaseValidationOutcome.Refusal(error, announce), error);

    /// <summary>Carries out what the service's answer means for the purchase; see <see cref="PurchaseValidationOutcome"/>.</summary>
    private void Apply(Open open, PurchaseValidationOutcome outcome, BackendError? error)
    {
        open.InFlight = false;
        var product = open.Product;
        switch (outcome.Kind)
        {
            case PurchaseValidationKind.LeftOpen:
                World.Log.Warning($"Transaction {product.TransactionId} could not be validated ({error?.ErrorName}, HTTP {error?.HttpStatus?.ToString(CultureInfo.InvariantCulture) ?? "none"}); it stays open in the store and is validated again once the service answers.");
                WatchForService();
                break;
            case PurchaseValidationKind.RedeemedEarlier:
                Close(open);
                World.Log.Info($"Transaction {product.TransactionId} had been redeemed already; it is complete.");
                break;
            default:
                Close(open);
                break;
        }
        if (outcome.PopUpText is { } text)
        {
            PopUpManager.DisplayPopUp(text);
        }
        if (outcome.Kind == PurchaseValidationKind.Granted)
        {
            GameManager._Instance?.AdButton?.CheckButtonAvailable();
        }
        if (outcome.ReadsInventory)
        {
            GameManager._Instance?.UpdatePlayerInventory();
        }
        PurchaseBlocker?.SetActive(false);
    }

    private void Close(Open open)
    {
        openPurchases.Remove(open);
        open.Controller.ConfirmPendingPurchase(open.Product);
    }

    /// <summary>The next call that reaches the service sends the open purchases again.</summary>
    private void WatchForService()
    {
        if (AccountManager.Instance?.Backend is not { } backend || backend == watchedBackend)
        {
            return;
        }
        StopWatching();
        watchedBackend = backend;
        backend.ServiceReached += OnServiceReached;
    }

    private void StopWatching()
    {
        if (watchedBackend is not null)
        {
            watchedBackend.ServiceReached -= OnServiceReached;
            watchedBackend = null;
        }
    }

    private void OnServiceReached()
    {
        // A validation still on its way is not sent twice (see Validate): its own answer is coming.
        if (openPurchases.Count == 0)
        {
            StopWatching();
            return;
        }
        ValidateOpenPurchases();
    }

    private static string Decimal(decimal value) => value.ToString(CultureInfo.InvariantCulture);
}
