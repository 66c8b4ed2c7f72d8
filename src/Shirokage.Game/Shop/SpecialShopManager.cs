using Shirokage.Backend.Contracts;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>The real-money panel opened from the buff shop: bundles, soul packs and the remove-adverts offer.</summary>
public class SpecialShopManager : BaseUIManager
{
    /// <summary>Ids of the one-time bundles the player owns, which are not offered again.</summary>
    public List<string> BundlesDonDisplay = [];

    /// <summary>Creates the offers missing for the catalog's bundles and soul packs.</summary>
    public virtual void SetUpUIElements(IReadOnlyList<CatalogItem> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
    }
}
