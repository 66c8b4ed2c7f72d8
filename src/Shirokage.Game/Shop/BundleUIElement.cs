using System.Globalization;
using System.Text;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>One bundle offer: its name, a line per contained buff and its souls, picture, store price and buy button.</summary>
public sealed class BundleUIElement : StoreOfferUIElement
{
    public Label? nameText;
    public Label? DescText;

    /// <summary>The special shop whose list of bundles not to show this element follows.</summary>
    public SpecialShopManager? Shop;

    protected override void ShowGoods(CatalogItem item)
    {
        if (nameText is not null)
        {
            nameText.Text = item.DisplayName;
        }
        if (DescText is not null)
        {
            DescText.Text = Description(item.Bundle, GameManager._Instance?.BuffsList ?? []);
        }
    }

    /// <summary>
    /// "+count name" per contained buff in order of first occurrence, each on its own line, then
    /// "+amount SOULS" when the bundle carries souls; ids that name no buff are left out.
    /// </summary>
    public static string Description(CatalogBundle? bundle, IReadOnlyList<BaseBuff> buffs)
    {
        ArgumentNullException.ThrowIfNull(buffs);
        var counts = new List<(string Id, int Count)>();
        foreach (var id in bundle?.ItemIds ?? [])
        {
            var at = counts.FindIndex(c => c.Id == id);
            if (at < 0)
            {
                counts.Add((id, 1));
            }
            else
            {
                counts[at] = (id, counts[at].Count + 1);
            }
        }
        var lines = new StringBuilder();
        foreach (var (id, count) in counts)
        {
            if (buffs.FirstOrDefault(b => b.BuffID == id) is { } buff)
            {
                lines.Append('+').Append(count.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(buff.Name).Append('\n');
            }
        }
        if (bundle?.VirtualCurrencies.GetValueOrDefault(VirtualCurrencies.Souls) is > 0 and var souls)
        {
            return lines.Append('+').Append(souls.ToString(CultureInfo.InvariantCulture)).Append(" SOULS").ToString();
        }
        return lines.Length == 0 ? string.Empty : lines.ToString(0, lines.Length - 1);
    }

    /// <summary>Hides the offer for good once its bundle is owned; the button works exactly while Google is signed in.</summary>
    public void RefreshActive()
    {
        if (Shop is { } shop && shop.BundlesDonDisplay.Contains(bundleId))
        {
            SceneObject.SetActive(false);
        }
        RefreshButton();
    }
}
