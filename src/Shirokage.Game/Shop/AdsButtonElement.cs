using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.SpecialShop;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>
/// The remove-adverts offer, in the special shop and on the game-over screen: shown while logged in and
/// not yet ad-free, buyable while Google is signed in.
/// </summary>
public sealed class AdsButtonElement : Component
{
    public Label? PriceText;

    /// <summary>The offer's text, authored in the scene.</summary>
    public Label? DescText;

    public Button? theButton;

    protected override void OnCreate()
    {
        // Placed without widgets of its own (a screen that only marks the offer's place), it builds the standard card there.
        if (theButton is null && PriceText is null && ColorDeterminerSystem.Instance is { } colours)
        {
            SpecialShopLayout.FillRemoveAdsOffer(this, MenuPalette.From(colours));
        }
        theButton?.Clicked.AddListener(BuyNoAds);
    }

    /// <summary>Shows the offer exactly while it can be had, and lets it be bought exactly while Google is signed in.</summary>
    public void CheckButtonAvailable()
    {
        var unavailable = GameManager._Instance is { AdFree: true } || AccountManager.Instance is not { LoggedIn: true };
        World.Log.Info("Button Not Available: " + (unavailable ? "True" : "False"));
        SceneObject.SetActive(!unavailable);
        if (theButton is not null)
        {
            theButton.Interactable = PaymentManager.IsGoogleSignedIn;
        }
    }

    public void SetPrice(string text)
    {
        if (PriceText is not null)
        {
            PriceText.Text = text;
        }
    }

    public void BuyNoAds() => PaymentManager.Instance?.BuyProductID(Backend.Contracts.CatalogConventions.NoAdsId);
}
