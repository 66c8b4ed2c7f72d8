using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Platform.Store;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.SpecialShop;

/// <summary>
/// A logged-in headless game on a scripted backend with the real local store (its key in a temporary
/// folder, a fixed clock) and a payment manager whose catalog read the test answers.
/// </summary>
public sealed class StoreRig : IDisposable
{
    public static readonly DateTimeOffset Now = new(2026, 12, 24, 7, 0, 0, TimeSpan.Zero);

    public StoreRig(string currency = "USD", StorePriceList? prices = null, bool googleSignedIn = true)
    {
        Account.LogInWithDevice();
        Account.Google.IsAuthenticated = googleSignedIn;
        Store = LocalAppStore.Create(Game.World, Folder, prices ?? Prices(currency, 0.99m), currency, new FixedClock(Now));
        Blocker = Game.World.CreateObject("PurchaseBlocker");
        var owner = new SceneObject(Game.World, "PaymentManager");
        Payments = owner.AddComponent(new PaymentManager { Store = Store, PurchaseBlocker = Blocker });
        Game.World.Spawn(owner);
    }

    public AccountRig Account { get; } = new();
    public Support.HeadlessGame Game => Account.Game;
    public ScriptedBackend Backend => Account.Backend;
    public string Folder { get; } = Directory.CreateTempSubdirectory("shirokage-store-").FullName;
    public LocalAppStore Store { get; }
    public SceneObject Blocker { get; }
    public PaymentManager Payments { get; }

    /// <summary>A price list with one product, "pack", at <paramref name="price"/> in <paramref name="currency"/>.</summary>
    public static StorePriceList Prices(string currency, decimal price) =>
        new StorePriceList().Add("pack", "Soul Pack", new Dictionary<string, decimal> { [currency] = price });

    public static CatalogItem Item(string id, string name = "Item", string description = "", CatalogBundle? bundle = null) =>
        new(id, name, description, new Dictionary<string, int>(), null, bundle, SoldForRealMoney: true);

    /// <summary>Answers the catalog read and runs the frames in which the store gets ready.</summary>
    public void AnswerCatalog(params string[] ids)
    {
        Account.Succeed(nameof(IBackendClient.ReadCatalog), ids.Select(id => Item(id)).ToList());
        Game.Step();
        Assert.True(PaymentManager.IsInitialized, "the store did not get ready");
    }

    /// <summary>Buys a product on the store's sheet and answers the sheet with Buy.</summary>
    public void BuyOnSheet(string productId)
    {
        Payments.BuyProductID(productId);
        Assert.True(Store.Sheet!.IsShown, "the store's sheet did not come up");
        Assert.True(Store.Sheet.BuyButton!.Click());
        Game.Step();
    }

    public void Dispose()
    {
        Game.World.Destroy(Store.SceneObject);
        Game.Step();
        Directory.Delete(Folder, recursive: true);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
