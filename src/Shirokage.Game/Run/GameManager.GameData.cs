// Game data start-up: the owner of the start-up reads (start weapon, unlocks, catalog or offline buff
// list, inventory) fills this part in. Until then the lists exist and a handing-over copy still removes
// itself at start-up.
using Shirokage.Backend.Contracts;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    protected override void OnStart()
    {
        if (DestroyOnStart)
        {
            World.Destroy(SceneObject);
        }
    }

    /// <summary>Makes the buff lists if missing, then reads the prices.</summary>
    public void GetGameData()
    {
        BroughtBuffs ??= [];
        BuffsList ??= [];
    }

    /// <summary>Reads the inventory while logged in: souls, owned one-time bundles and the advert removal.</summary>
    public void UpdatePlayerInventory()
    {
        if (Account.AccountManager.Instance is { LoggedIn: true, HasBackend: true } account)
        {
            account.Backend.ReadInventory(OnInventoryGet, error => World.Log.Warning($"Inventory read failed: {error}"));
        }
    }

    public void OnInventoryGet(InventoryAnswer result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.VirtualCurrency.TryGetValue(VirtualCurrencies.Souls, out var souls))
        {
            Souls = souls;
        }
        if (World.FindComponent<Shop.SpecialShopManager>(includeInactive: true) is { } specialShop)
        {
            foreach (var bundle in OneTimePurchaseBundles ?? [])
            {
                if (result.Inventory.Any(e => e.ItemId == bundle) && !specialShop.BundlesDonDisplay.Contains(bundle))
                {
                    specialShop.BundlesDonDisplay.Add(bundle);
                }
            }
        }
        AdFree = result.Inventory.Any(static e => e.ItemId == CatalogConventions.NoAdsId);
        InventoryUpdate?.Invoke();
    }

    /// <summary>The bundles that can be bought only once.</summary>
    public void SetOneTimePurchaseBundles() => OneTimePurchaseBundles = [CatalogConventions.StartBundleId];
}
