using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>One soul pack offer: its name (the main amount), its bonus line, picture, store price and buy button.</summary>
public sealed class CurrencyUIElement : Component
{
    public string bundleId = string.Empty;
    public Label? mainSoulsText;
    public Label? BonusSoulsText;
    public Image? theImage;
    public Label? Price;
    public Button? theButton;

    protected override void OnCreate() => theButton?.Clicked.AddListener(TryBuy);

    public void SetUpElement(CatalogItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        bundleId = item.ItemId;
        if (mainSoulsText is not null)
        {
            mainSoulsText.Text = item.DisplayName;
        }
        if (BonusSoulsText is not null)
        {
            BonusSoulsText.Text = BonusText(item.Description);
        }
        if (theImage is not null)
        {
            theImage.PictureId = BackendDatabase.GetMivoraSprite(bundleId);
            theImage.SceneObject.SetActive(theImage.PictureId is not null);
        }
    }

    /// <summary>"+50 SOULS" for the description 50; empty (no bonus line) for no bonus, a zero one, or a description that is not a whole number.</summary>
    public static string BonusText(string? description) =>
        int.TryParse(description, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bonus) && bonus > 0 ? "+" + description + " SOULS" : string.Empty;

    public void RefreshPrices()
    {
        if (Price is not null && PaymentManager.Instance is { } payments)
        {
            Price.Text = payments.GetLocalizedPricing(bundleId);
        }
        if (theButton is not null)
        {
            theButton.Interactable = PaymentManager.IsGoogleSignedIn;
        }
    }

    public void TryBuy() => PaymentManager.Instance?.BuyProductID(bundleId);
}
