using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Platform.Store;

/// <summary>
/// The store's purchase sheet, drawn over the game: the product's name and price with Buy and Cancel.
/// Each shown sheet answers exactly once; while it is up, the game behind takes no touches.
/// </summary>
public sealed class StoreSheet : Component
{
    public Label? ProductText;
    public Label? PriceText;
    public Button? BuyButton;
    public Button? CancelButton;

    private Action? onBuy;
    private Action? onCancel;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        BuyButton?.Clicked.AddListener(() => Answer(buy: true));
        CancelButton?.Clicked.AddListener(() => Answer(buy: false));
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the sheet for a product; exactly one of the two actions runs when the player answers.</summary>
    public void Show(string productName, string price, Action buy, Action cancel)
    {
        ArgumentNullException.ThrowIfNull(buy);
        ArgumentNullException.ThrowIfNull(cancel);
        if (ProductText is not null)
        {
            ProductText.Text = productName;
        }
        if (PriceText is not null)
        {
            PriceText.Text = price;
        }
        onBuy = buy;
        onCancel = cancel;
        SceneObject.SetActive(true);
    }

    /// <summary>Answers the sheet as its Cancel button does (the back key's answer).</summary>
    public void Cancel()
    {
        if (IsShown)
        {
            Answer(buy: false);
        }
    }

    private void Answer(bool buy)
    {
        var action = buy ? onBuy : onCancel;
        onBuy = null;
        onCancel = null;
        SceneObject.SetActive(false);
        action?.Invoke();
    }
}
