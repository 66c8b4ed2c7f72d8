using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Shop;

/// <summary>One soul pack offer: its name (the main amount), its bonus line, picture, store price and buy button.</summary>
public sealed class CurrencyUIElement : StoreOfferUIElement
{
    public Label? mainSoulsText;
    public Label? BonusSoulsText;

    protected override void ShowGoods(CatalogItem item)
    {
        if (mainSoulsText is not null)
        {
            mainSoulsText.Text = item.DisplayName;
        }
        if (BonusSoulsText is not null)
        {
            BonusSoulsText.Text = BonusText(item.Description);
        }
    }

    /// <summary>"+50 SOULS" for the description 50; empty (no bonus line) for no bonus, a zero one, or a description that is not a whole number.</summary>
    public static string BonusText(string? description) =>
        int.TryParse(description, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bonus) && bonus > 0 ? "+" + description + " SOULS" : string.Empty;

    /// <summary>The price, and the button, which works exactly while Google is signed in.</summary>
    public override void RefreshPrices()
    {
        base.RefreshPrices();
        RefreshButton();
    }
}
