using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Run;

// Game data start-up: the start weapon and weapon unlocks from the player's data, the buff kinds with
// their prices from the catalog (or the static table offline), and souls, buff counts, owned bundles and
// the advert removal from the inventory. Every finished step raises InitializeCounter, which the splash
// screen's loading bar counts; the inventory is read again whenever a screen needs fresh counts.
public sealed partial class GameManager
{
    /// <summary>The player-data keys read at start-up: the saved weapon, then each weapon's unlock key in weapon-table order.</summary>
    public static IReadOnlyList<string> StartUpPlayerDataKeys(WeaponTable weapons)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        return [PlayerDataKeys.CurrentWeapon, .. weapons.UnlockRules.Select(static r => r.Key)];
    }

    private static AccountManager? LoggedInAccount => AccountManager.Instance is { LoggedIn: true } account ? account : null;

    /// <summary>Runs on every copy; the results go to the persistent instance.</summary>
    protected override void OnStart()
    {
        var main = _Instance ?? this;
        if (LoggedInAccount is { } account)
        {
            account.Backend.ReadPlayerData(StartUpPlayerDataKeys(WeaponDefinitions.Current), main.GetPlayerStartWeapon, main.OnPlayerDataError);
        }
        else
        {
            main.EquipStartWeapon(WeaponDatabase.WeaponType.Waki);
            main.InitializeCounter += 1;
        }
        if (DestroyOnStart)
        {
            World.Destroy(SceneObject);
        }
    }

    private void OnPlayerDataError(BackendError err)
    {
        OnError(err);
        EquipStartWeapon(WeaponDatabase.WeaponType.Waki);
        InitializeCounter += 1;
    }

    private void EquipStartWeapon(WeaponDatabase.WeaponType weapon) => Player?.playerControlled?.InitializeWeapon(weapon, false);

    /// <summary>Equips the player's saved weapon and replaces the device's unlocks by the backend's.</summary>
    public void GetPlayerStartWeapon(IReadOnlyDictionary<string, string> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var weapon = result.TryGetValue(PlayerDataKeys.CurrentWeapon, out var text) ? ParseWeapon(text) : WeaponDatabase.WeaponType.Waki;
        var preferences = World.Preferences;
        // The device's unlock flags, which the backend's replace: the local flag has the key's name.
        foreach (var rule in WeaponDefinitions.Current.UnlockRules)
        {
            rule.Preference.Write(preferences, 0);
            if (result.TryGetValue(rule.Key, out var value) && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            {
                rule.Preference.Write(preferences, number);
            }
        }
        EquipStartWeapon(weapon);
        InitializeCounter += 1;
    }

    /// <summary>A defined weapon's exact text or its decimal number; anything else is the wakizashi.</summary>
    public static WeaponDatabase.WeaponType ParseWeapon(string? text)
    {
        if (text is null)
        {
            return WeaponDatabase.WeaponType.Waki;
        }
        var weapons = WeaponDefinitions.Current;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return weapons.Find((WeaponDatabase.WeaponType)number)?.Type ?? WeaponDatabase.WeaponType.Waki;
        }
        return weapons.Find(text)?.Type ?? WeaponDatabase.WeaponType.Waki;
    }

    /// <summary>Makes the buff lists if missing, then reads the prices.</summary>
    public void GetGameData()
    {
        BroughtBuffs ??= [];
        BuffsList ??= [];
        GetStorePrices();
    }

    /// <summary>The catalog while logged in; offline, the buffs of the static table shown offline at their own prices.</summary>
    public void GetStorePrices()
    {
        if (LoggedInAccount is { } account)
        {
            account.Backend.ReadCatalog(OnStoreGet, OnInventoryGetError);
            return;
        }
        foreach (var data in BackendDatabase._Instance?.BuffData?.BuffsData ?? [])
        {
            if (data.ShowOffline && !BuffsList.Exists(b => b.BuffType == data.Type))
            {
                BuffsList.Add(CreateBuff(data));
            }
        }
        BuffShop?.InitUpgradeUI();
        UpdatePlayerInventory();
        InitializeCounter += 1;
    }

    /// <summary>The buff list from the catalog: only buffs the catalog sells are offered, at its prices in souls.</summary>
    public void OnStoreGet(IReadOnlyList<CatalogItem> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        PlayFabCatalogs = [];
        foreach (var item in result)
        {
            PlayFabCatalogs[item.ItemId] = item;
        }
        foreach (var data in BackendDatabase._Instance?.BuffData?.BuffsData ?? [])
        {
            if (!PlayFabCatalogs.TryGetValue(data.BuffID, out var item) || BuffsList.Exists(b => b.BuffID == data.BuffID))
            {
                continue;
            }
            var buff = CreateBuff(data);
            // The title file always prices buffs in souls; without a price the table's stays.
            if (item.VirtualCurrencyPrices.TryGetValue(VirtualCurrencies.Souls, out var price))
            {
                buff.Price = price;
            }
            BuffsList.Add(buff);
        }
        SpecialShop?.SetUpUIElements(result);
        BuffShop?.InitUpgradeUI();
        UpdatePlayerInventory();
    }

    /// <summary>Reads the inventory while logged in; offline the counts stay and only the step counts.</summary>
    public void UpdatePlayerInventory()
    {
        if (LoggedInAccount is { } account)
        {
            account.Backend.ReadInventory(OnInventoryGet, OnInventoryGetError);
            return;
        }
        InitializeCounter += 1;
        InventoryUpdate?.Invoke();
    }

    /// <summary>Souls, buff counts with the instance each consumes next, owned one-time bundles and the advert removal.</summary>
    public void OnInventoryGet(InventoryAnswer result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // The service always answers the balance; without one the known balance stays.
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
        if (SpecialShop is { } specialShop)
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
        InitializeCounter += 1;
        InventoryUpdate?.Invoke();
    }

    /// <summary>A failed catalog or inventory read: its pop-up, and the step still counts.</summary>
    public void OnInventoryGetError(BackendError err)
    {
        OnError(err);
        InitializeCounter += 1;
    }

    /// <summary>Shows the backend's error report; changes nothing.</summary>
    public void OnError(BackendError errorCode)
    {
        ArgumentNullException.ThrowIfNull(errorCode);
        World.Log.Warning($"Game data read failed: {errorCode}");
        PopUpManager.DisplayPopUp(errorCode.ErrorReport);
    }

    /// <summary>Asks before linking a Google login to this account.</summary>
    public void TryLinkGoogle() =>
        PopUpManager.DisplayPopUp(AccountManager.LinkConfirmationText, () => AccountManager.Instance?.TryLinkGoogle(), null);

    /// <summary>The bundles that can be bought only once.</summary>
    public void SetOneTimePurchaseBundles() => OneTimePurchaseBundles = [CatalogConventions.StartBundleId];

    /// <summary>The buff shop panel, wherever the screens keep it.</summary>
    private UpgradeUIManager? BuffShop => FindPanel<UpgradeUIManager>();

    /// <summary>The real-money panel, wherever the screens keep it.</summary>
    private SpecialShopManager? SpecialShop => FindPanel<SpecialShopManager>();

    /// <summary>
    /// A panel among the screens: searched from the root of the shop screen's hierarchy, which works while
    /// the scene is still being created, else among the live objects.
    /// </summary>
    private T? FindPanel<T>() where T : class
    {
        if (PhaseController?.ShopUI is { SceneObject.IsDestroyed: false } shop)
        {
            var root = shop.Transform;
            while (root.Parent is { } parent)
            {
                root = parent;
            }
            if (root.SceneObject.GetComponentInChildren<T>(includeInactive: true) is { } panel)
            {
                return panel;
            }
        }
        return World.FindComponent<T>(includeInactive: true);
    }
}
