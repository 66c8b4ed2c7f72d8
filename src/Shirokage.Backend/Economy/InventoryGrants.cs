using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Economy;

/// <summary>What granting a catalog item means, inside a write unit.</summary>
internal static class InventoryGrants
{
    /// <summary>
    /// Adds the item itself (its uses to the player's stack of a consumable, or one lasting entry
    /// otherwise) and its bundle's contents: each contained item id once per unit, and its currency.
    /// </summary>
    public static void Grant(IEconomyWriter writer, TitleConfiguration title, long playerId, CatalogEntry item, int quantity, long now)
    {
        if (item.UsageCount is { } uses)
        {
            writer.AddUses(playerId, item.ItemId, checked(uses * quantity), now);
        }
        else
        {
            writer.AddDurable(playerId, item.ItemId, now);
        }
        foreach (var group in item.BundleItemIds.GroupBy(id => id, StringComparer.Ordinal))
        {
            // The title file is checked at start: contained ids exist and are not bundles themselves.
            Grant(writer, title, playerId, title.ItemsById[group.Key], checked(group.Count() * quantity), now);
        }
        foreach (var (code, amount) in item.BundleCurrencies)
        {
            var rule = title.Currencies[code];
            writer.Credit(playerId, code, checked((long)amount * quantity), rule.Maximum);
        }
    }
}
