// Game data start-up: the owner of the start-up reads (start weapon, unlocks, catalog or offline buff
// list, inventory) fills this part in. Until then the lists exist and a handing-over copy still removes
// itself at start-up.
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Screens.PopUps;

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

    /// <summary>The bundles that can be bought only once.</summary>
    public void SetOneTimePurchaseBundles() => OneTimePurchaseBundles = [CatalogConventions.StartBundleId];

    /// <summary>Reads souls and buff counts again (logged in); offline only counts the step and tells the listeners.</summary>
    public void UpdatePlayerInventory()
    {
        if (AccountManager.Instance is { LoggedIn: true } account)
        {
            account.Backend.ReadInventory(OnInventoryGet, OnInventoryGetError);
            return;
        }
        InitializeCounter += 1;
        InventoryUpdate?.Invoke();
    }

    /// <summary>Applies an inventory answer: the soul balance, each buff's count and the instance a consumption uses.</summary>
    public void OnInventoryGet(InventoryAnswer result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.VirtualCurrency.TryGetValue(VirtualCurrencies.Souls, out var souls))
        {
            Souls = souls;
        }
        TotalBuffsOwned = 0;
        foreach (var buff in BuffsList)
        {
            buff.BuffCount = 0;
            foreach (var entry in result.Inventory)
            {
                if (entry.ItemId == buff.BuffID)
                {
                    buff.BuffCount += entry.RemainingUses ?? 0;
                    buff.HexString = entry.ItemInstanceId;
                }
            }
            TotalBuffsOwned += buff.BuffCount;
        }
        AdFree = result.Inventory.Any(static e => e.ItemId == CatalogConventions.NoAdsId);
        InitializeCounter += 1;
        InventoryUpdate?.Invoke();
    }

    public void OnInventoryGetError(BackendError err)
    {
        ArgumentNullException.ThrowIfNull(err);
        PopUpManager.DisplayPopUp(err.ErrorReport);
        InitializeCounter += 1;
    }
}
