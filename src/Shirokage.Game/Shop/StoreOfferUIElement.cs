using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>
/// One offer of the store on the special shop: the product it sells, its picture, its store price and its
/// buy button, which works exactly while Google is signed in. What the offer says of its goods is its kind's.
/// </summary>
public abstract class StoreOfferUIElement : Component
{
    public string bundleId = string.Empty;
    public Image? theImage;
    public Label? Price;
    public Button? theButton;

    protected override void OnCreate() => theButton?.Clicked.AddListener(TryBuy);

    public void SetUpElement(CatalogItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        bundleId = item.ItemId;
        ShowGoods(item);
        if (theImage is not null)
        {
            theImage.PictureId = BackendDatabase.GetMivoraSprite(bundleId);
            theImage.SceneObject.SetActive(theImage.PictureId is not null);
        }
    }

    /// <summary>Shows the catalog item's name and goods in the offer's own labels.</summary>
    protected abstract void ShowGoods(CatalogItem item);

    /// <summary>Shows the store's price of the product in the player's currency.</summary>
    public virtual void RefreshPrices()
    {
        if (Price is not null && PaymentManager.Instance is { } payments)
        {
            Price.Text = payments.GetLocalizedPricing(bundleId);
        }
    }

    protected void RefreshButton()
    {
        if (theButton is not null)
        {
            theButton.Interactable = PaymentManager.IsGoogleSignedIn;
        }
    }

    public void TryBuy() => PaymentManager.Instance?.BuyProductID(bundleId);
}
