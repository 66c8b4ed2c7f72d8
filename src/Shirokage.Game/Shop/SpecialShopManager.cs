using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>
/// The real-money panel opened from the buff shop: the catalog's bundles and soul packs with their store
/// prices, and the remove-adverts offer. Owned one-time bundles are not offered again. Closing it returns
/// to the buff shop beneath.
/// </summary>
public class SpecialShopManager : BaseUIManager
{
    public List<BundleUIElement>? Bundles;
    public List<CurrencyUIElement>? Currencies;

    /// <summary>Ids of the one-time bundles the player owns, which are not offered again.</summary>
    public List<string> BundlesDonDisplay = [];

    /// <summary>Makes one bundle offer; copies go under <see cref="BundleParent"/>.</summary>
    public Template<BundleUIElement>? BundleTemplate;

    /// <summary>Makes one soul pack offer; copies go under <see cref="CurrencyParent"/>.</summary>
    public Template<CurrencyUIElement>? CurrencyTemplate;

    public Transform? BundleParent;
    public Transform? CurrencyParent;
    public AdsButtonElement? RemoveAdButton;

    /// <summary>The panel's close control: back to the buff shop.</summary>
    public Button? CloseButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        BundlesDonDisplay = [];
        CloseButton?.Clicked.AddListener(EndUI);
    }

    /// <summary>Creates the offers missing for the catalog's bundles and soul packs.</summary>
    public virtual void SetUpUIElements(IReadOnlyList<CatalogItem> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Currencies ??= [];
        Bundles ??= [];
        foreach (var item in catalog)
        {
            var id = item.ItemId;
            if (CatalogConventions.IsSoulPack(id))
            {
                if (CurrencyTemplate is null || Currencies.Exists(c => c.bundleId == id))
                {
                    continue;
                }
                var pack = CurrencyTemplate.Instantiate(World, CurrencyParent ?? Transform);
                pack.SceneObject.SetActive(true);
                pack.SetUpElement(item);
                Currencies.Add(pack);
            }
            else if (CatalogConventions.IsBundle(id))
            {
                if (BundleTemplate is null || Bundles.Exists(b => b.bundleId == id))
                {
                    continue;
                }
                var bundle = BundleTemplate.Instantiate(World, BundleParent ?? Transform);
                bundle.SceneObject.SetActive(true);
                bundle.Transform.SetAsFirstSibling();
                bundle.Shop = this;
                bundle.SetUpElement(item);
                Bundles.Add(bundle);
            }
        }
    }

    public override void StartUI()
    {
        base.StartUI();
        if (RemoveAdButton is not null)
        {
            RemoveAdButton.CheckButtonAvailable();
            RemoveAdButton.SetPrice(PriceOf(CatalogConventions.NoAdsId));
        }
        AccountManager.Instance?.SendPlayStreamEvent("player_goes_to_real_shop", null);
        // A purchase the service has not judged yet is tried again where the player looks for it.
        PaymentManager.Instance?.ValidateOpenPurchases();
        foreach (var bundle in Bundles ?? [])
        {
            bundle.RefreshPrices();
            bundle.RefreshActive();
        }
        foreach (var pack in Currencies ?? [])
        {
            pack.RefreshPrices();
        }
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
    }

    public override void EndUI()
    {
        AccountManager.Instance?.SendPlayStreamEvent("player_goes_to_shop", null);
        base.EndUI();
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
    }

    private static string PriceOf(string productId) => PaymentManager.Instance?.GetLocalizedPricing(productId) ?? string.Empty;
}
