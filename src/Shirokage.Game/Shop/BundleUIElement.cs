using System.Globalization;
using System.Text;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>One bundle offer: its name, a line per contained buff and its souls, picture, store price and buy button.</summary>
public sealed class BundleUIElement : Component
{
    public string bundleId = string.Empty;
    public Label? nameText;
    public Label? DescText;
    public Image? theImage;
    public Label? Price;
    public Button? theButton;

    /// <summary>The special shop whose list of bundles not to show this element follows.</summary>
    public SpecialShopManager? Shop;

    protected override void OnCreate() => theButton?.Clicked.AddListener(TryBuy);

    public void SetUpElement(CatalogItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        bundleId = item.ItemId;
        if (nameText is not null)
        {
            nameText.Text = item.DisplayName;
        }
        if (theImage is not null)
        {
            theImage.PictureId = BackendDatabase.GetMivoraSprite(bundleId);
            theImage.SceneObject.SetActive(theImage.PictureId is not null);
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
        if (theButton is not null)
        {
            theButton.Interactable = PaymentManager.IsGoogleSignedIn;
        }
    }

    public void RefreshPrices()
    {
        if (Price is not null && PaymentManager.Instance is { } payments)
        {
            Price.Text = payments.GetLocalizedPricing(bundleId);
        }
    }

    public void TryBuy() => PaymentManager.Instance?.BuyProductID(bundleId);
}
