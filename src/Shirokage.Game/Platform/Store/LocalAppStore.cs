using System.Globalization;
using Shirokage.Engine;
using Shirokage.Engine.Core;

namespace Shirokage.Game.Platform.Store;

/// <summary>
/// The app store on this computer, standing in for Google Play: it sells the products of its price list
/// in one currency, takes each purchase on its own sheet over the game, and for a purchase the player
/// confirms writes a receipt signed with the installation's store key, as the real store would. A paid
/// purchase stays open, in a file, until the game completes it; an open one is handed to the game again
/// at every set-up. It lives for the whole run of the game.
/// </summary>
public sealed class LocalAppStore : Component, IAppStore, IStoreController, IStoreExtensions
{
    /// <summary>The game's package, named in every purchase's data; the service checks it.</summary>
    public const string PackageName = "org.shirokage.game";

    private StoreKey? key;
    private StorePriceList prices = new();
    private PendingPurchases? pending;
    private TimeProvider clock = TimeProvider.System;
    private IStoreListener? listener;
    private List<StoreProduct> products = [];
    private bool ready;

    /// <summary>The currency the store charges in.</summary>
    public string Currency { get; private set; } = StoreCurrency.Fallback;

    public StoreSheet? Sheet { get; private set; }

    /// <summary>The product on the sheet, while the player has not answered.</summary>
    public StoreProduct? OnSheet { get; private set; }

    public string StoreName => StoreConfiguration.GooglePlay;

    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>Paid purchases not completed by the game yet.</summary>
    public IReadOnlyList<PendingPurchase> PendingPurchases => pending?.All ?? [];

    /// <summary>
    /// Makes the store, with its sheet, in the active scene; it survives scene loads. Its key and open
    /// purchases are kept in the store folder of <paramref name="dataFolder"/>. Receipts carry the time of
    /// <paramref name="clock"/>, the real time unless a test gives its own.
    /// </summary>
    public static LocalAppStore Create(GameWorld world, string dataFolder, StorePriceList prices, string currency, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(prices);
        if (!StoreCurrency.IsCurrencyCode(currency))
        {
            throw new ArgumentException($"'{currency}' is not an ISO 4217 currency code.", nameof(currency));
        }
        var root = new SceneObject(world, "AppStore");
        var sheet = StoreSheetLayout.Build(root);
        var key = StoreKey.LoadOrCreate(dataFolder, world.Log);
        var store = root.AddComponent(new LocalAppStore
        {
            key = key,
            prices = prices,
            Currency = currency,
            pending = new PendingPurchases(key.Folder, world.Log),
            clock = clock ?? TimeProvider.System,
            Sheet = sheet,
        });
        world.Spawn(root);
        world.SurviveSceneLoads(root);
        world.Log.Info($"The local store sells in {currency}.");
        return store;
    }

    public void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(configuration);
        this.listener = listener;
        ready = false;
        // A store answers later, never inside the call.
        World.Dispatcher.Post(() => FinishInitialize(listener, configuration));
    }

    public StoreProduct? WithId(string productId) => products.FirstOrDefault(p => p.Id == productId);

    public void InitiatePurchase(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        var product = WithId(productId) ?? new StoreProduct(new ProductDefinition(productId, productId, ProductType.Consumable));
        if (!ready || listener is null)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (!product.AvailableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        // One sheet at a time, and a product whose last purchase is still open is not sold again until it is completed.
        if (OnSheet is not null || PendingPurchases.Any(p => p.ProductId == productId))
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        OnSheet = product;
        Sheet?.Show(product.LocalizedTitle, PriceText(product), () => Buy(product), () => Cancel(product));
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.TransactionId is { } transaction)
        {
            pending?.Remove(transaction);
        }
    }

    /// <summary>The price as the store's sheet writes it: the amount and the currency's code.</summary>
    public static string PriceText(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return product.LocalizedPrice.ToString(CultureInfo.InvariantCulture) + " " + product.IsoCurrencyCode;
    }

    protected override void OnDestroy() => key?.Dispose();

    private void FinishInitialize(IStoreListener forListener, StoreConfiguration configuration)
    {
        if (listener != forListener)
        {
            return;
        }
        if (configuration.StoreName != StoreName)
        {
            forListener.OnInitializeFailed(InitializationFailureReason.AppNotKnown);
            return;
        }
        products = [.. configuration.Products.Select(Describe)];
        if (!products.Any(p => p.AvailableToPurchase))
        {
            forListener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        ready = true;
        forListener.OnInitialized(this, this);
        // Purchases paid earlier and never completed come to the game again.
        foreach (var open in PendingPurchases.ToArray())
        {
            if (WithId(open.ProductId) is { } product)
            {
                Deliver(forListener, WithReceipt(product, open.TransactionId, open.Receipt));
            }
        }
    }

    private StoreProduct Describe(ProductDefinition definition)
    {
        var product = new StoreProduct(definition) { IsoCurrencyCode = Currency };
        if (prices.Find(definition.StoreSpecificId) is { } entry && entry.Prices.TryGetValue(Currency, out var price))
        {
            product.AvailableToPurchase = true;
            product.LocalizedTitle = entry.Title;
            product.LocalizedPrice = price;
        }
        return product;
    }

    private void Buy(StoreProduct product)
    {
        OnSheet = null;
        if (key is null || pending is null || listener is not { } current)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        var token = StoreReceiptWriter.NewPurchaseToken();
        var data = StoreReceiptWriter.PurchaseData(
            StoreReceiptWriter.NewOrderId(), PackageName, product.StoreSpecificId, clock.GetUtcNow().ToUnixTimeMilliseconds(), token);
        var receipt = StoreReceiptWriter.Receipt(token, data, key.Sign(data));
        // Kept before the game hears of it: a purchase the player paid for is never lost, whatever happens next.
        pending.Add(new PendingPurchase(product.Id, token, receipt));
        Deliver(current, WithReceipt(product, token, receipt));
    }

    private void Cancel(StoreProduct product)
    {
        OnSheet = null;
        Fail(product, PurchaseFailureReason.UserCancelled);
    }

    private void Deliver(IStoreListener to, StoreProduct purchased)
    {
        if (to.ProcessPurchase(new PurchaseEventArgs(purchased)) == PurchaseProcessingResult.Complete)
        {
            ConfirmPendingPurchase(purchased);
        }
    }

    /// <summary>Each purchase gets its own copy of the product, so two open purchases of one product never share a receipt.</summary>
    private static StoreProduct WithReceipt(StoreProduct product, string transactionId, string receipt) => new(product.Definition)
    {
        AvailableToPurchase = product.AvailableToPurchase,
        LocalizedTitle = product.LocalizedTitle,
        IsoCurrencyCode = product.IsoCurrencyCode,
        LocalizedPrice = product.LocalizedPrice,
        TransactionId = transactionId,
        Receipt = receipt,
    };

    private void Fail(StoreProduct product, PurchaseFailureReason reason)
    {
        var to = listener;
        World.Dispatcher.Post(() => to?.OnPurchaseFailed(product, reason));
    }
}
