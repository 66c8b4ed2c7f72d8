using System.Globalization;
using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>
/// The buff shop panel of the shop screen: a row per buff, a cart filled row by row within the souls and
/// the caps, the souls that would remain, and one confirm that buys the whole cart: on the service in
/// three steps (start, pay, confirm) followed by a fresh inventory read, or on the device while offline.
/// It slides in from the right on real time and opens the special shop.
/// </summary>
public class UpgradeUIManager : BaseUIManager
{
    public const string OpenShopEvent = "player_open_shop";

    public List<UpgradeUIElement>? ListOfUpgrades;

    /// <summary>The row template in the scene; new rows are placed beside it, the newest on top.</summary>
    public UpgradeUIElement? baseElement;

    /// <summary>Makes a new row like <see cref="baseElement"/>.</summary>
    public Template<UpgradeUIElement>? RowTemplate;

    /// <summary>Distance between the tops of two rows, in canvas units.</summary>
    public float RowPitch = 210;

    public SpecialShopManager? SpecialShop;
    public Label? SoulsText;
    public SceneObject? SpecialShopButton;
    public Button? ConfirmPurchaseButton;
    public SceneObject? PurchaseBlocker;
    public Vector3 offPosition;
    public Vector3 originalPosition;
    public Vector3 targetPosition;
    public int TotalSoulsNeedInCart;
    public int TotalBuffsInCart;

    private GameManager? subscribedTo;
    private PanelSlide? slider;

    protected override void OnCreate()
    {
        base.OnCreate();
        SpecialShop?.EndUI();
        if (ConfirmPurchaseButton is not null)
        {
            ConfirmPurchaseButton.Interactable = false;
        }
    }

    protected override void OnDestroy()
    {
        // The run controller outlives the scene: it must not keep redrawing a panel that is gone.
        if (subscribedTo is not null)
        {
            subscribedTo.InventoryUpdate -= RefreshPrices;
            subscribedTo = null;
        }
    }

    public void SetupUpgradeUI()
    {
        originalPosition = Slider.Position;
        offPosition = originalPosition + new Vector3(Canvas.ReferenceWidth, 0, 0);
    }

    /// <summary>Creates the rows missing for the run controller's buff list and listens to inventory updates.</summary>
    public virtual void InitUpgradeUI()
    {
        ListOfUpgrades ??= [];
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        foreach (var buff in run.BuffsList)
        {
            if (ListOfUpgrades.Exists(r => r.buffAssigned?.BuffID == buff.BuffID) || CopyRow() is not { } row)
            {
                continue;
            }
            row.SetUpElement(buff);
            row.OnCartChange = OnCartChange;
            ListOfUpgrades.Add(row);
        }
        LayOutRows();
        if (subscribedTo != run)
        {
            if (subscribedTo is not null)
            {
                subscribedTo.InventoryUpdate -= RefreshPrices;
            }
            run.InventoryUpdate += RefreshPrices;
            subscribedTo = run;
        }
        PurchaseBlocker?.SetActive(false);
    }

    private UpgradeUIElement? CopyRow()
    {
        if (RowTemplate is null || baseElement is null)
        {
            return null;
        }
        var parent = baseElement.Transform.Parent ?? Transform;
        return RowTemplate.Instantiate(World, parent);
    }

    /// <summary>Each new row takes the first place, so the rows read from the newest at the template's place downwards.</summary>
    private void LayOutRows()
    {
        if (ListOfUpgrades is null || baseElement is null)
        {
            return;
        }
        var top = UIRect.Of(baseElement.SceneObject).AnchoredPosition;
        for (var i = 0; i < ListOfUpgrades.Count; i++)
        {
            var place = ListOfUpgrades.Count - 1 - i;
            UIRect.Of(ListOfUpgrades[i].SceneObject).AnchoredPosition = top - new Vector2(0, place * RowPitch);
        }
    }

    private void RefreshPrices()
    {
        foreach (var row in ListOfUpgrades ?? [])
        {
            row.UpdateData();
        }
        SetSoulsText(GetShortenedNumber(Souls - TotalSoulsNeedInCart));
    }

    /// <summary>Accepts a cart change that the souls cover, and keeps the totals, the confirm button and the souls text with it.</summary>
    public bool OnCartChange(int change, BaseBuff buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        var souls = Souls;
        if (souls < TotalSoulsNeedInCart + (change * buff.Price))
        {
            return false;
        }
        TotalSoulsNeedInCart += change * buff.Price;
        TotalBuffsInCart += change;
        if (ConfirmPurchaseButton is not null)
        {
            ConfirmPurchaseButton.Interactable = TotalBuffsInCart > 0;
        }
        SetSoulsText(GetShortenedNumber(souls - TotalSoulsNeedInCart));
        return true;
    }

    /// <summary>A souls number as short text: in full below a million, else in thousands, millions or billions (1000K, 2M, 2B).</summary>
    public static string GetShortenedNumber(int number)
    {
        if (number < 1000000)
        {
            return number.ToString(CultureInfo.InvariantCulture);
        }
        var divisions = 0;
        while (number >= 2000 && divisions < 3)
        {
            number /= 1000;
            divisions++;
        }
        var suffix = divisions switch
        {
            1 => "K",
            2 => "M",
            _ => "B",
        };
        return number.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public override void StartUI()
    {
        base.StartUI();
        SpecialShopButton?.SetActive(AccountManager.Instance is { LoggedIn: true } && SpecialShop is not null);
        SetSoulsText(Souls.ToString(CultureInfo.InvariantCulture));
        targetPosition = originalPosition;
        Slider.Start();
        var phases = GameManager._Instance?.PhaseController;
        phases?.ChangeCamera(phases.ShopCamera);
        foreach (var row in ListOfUpgrades ?? [])
        {
            row.CartChangeNum(-row.inCart);
        }
        AccountManager.Instance?.SendPlayStreamEvent(OpenShopEvent, null);
    }

    public override void EndUI()
    {
        base.EndUI();
        targetPosition = offPosition;
        Slider.Start();
    }

    /// <summary>The special-shop button's action.</summary>
    public void OpenSpecialShop() => SpecialShop?.StartUI();

    /// <summary>Buys the whole cart: on the service while logged in, on the device otherwise.</summary>
    public void ConfirmCartPurchase()
    {
        var lines = new List<PurchaseLine>();
        foreach (var row in ListOfUpgrades ?? [])
        {
            if (row.GetItemRequest() is { } line)
            {
                lines.Add(line);
            }
        }
        if (AccountManager.Instance is { LoggedIn: true } account)
        {
            account.Backend.StartPurchase(new StartPurchaseRequest(lines), OnPurchaseStarted, OnPurchaseFailed);
            PurchaseBlocker?.SetActive(true);
            if (ConfirmPurchaseButton is not null)
            {
                ConfirmPurchaseButton.Interactable = false;
            }
            return;
        }
        GameManager._Instance?.UpdatePlayerInventory();
        TotalSoulsNeedInCart = 0;
        TotalBuffsInCart = 0;
        foreach (var row in ListOfUpgrades ?? [])
        {
            row.AddCartToInventory(true);
        }
        AudioManager.Instance?.PlaySFX(SFX.ItemPurchase, 0);
    }

    private void OnPurchaseStarted(StartPurchaseAnswer answer)
    {
        if (AccountManager.Instance is not { } account)
        {
            return;
        }
        account.Backend.PayForPurchase(
            new PayForPurchaseRequest(answer.OrderId, VirtualCurrencies.Souls, PaymentProviders.ForTitle(account.GetTitleID)),
            OnPurchasePaid,
            OnPurchaseFailed);
    }

    private void OnPurchasePaid(PayForPurchaseAnswer answer) =>
        AccountManager.Instance?.Backend.ConfirmPurchase(new ConfirmPurchaseRequest(answer.OrderId), OnPurchaseConfirmed, OnPurchaseFailed);

    private void OnPurchaseConfirmed(ConfirmPurchaseAnswer answer)
    {
        GameManager._Instance?.UpdatePlayerInventory();
        TotalSoulsNeedInCart = 0;
        TotalBuffsInCart = 0;
        foreach (var row in ListOfUpgrades ?? [])
        {
            row.inCart = 0;
        }
        AudioManager.Instance?.PlaySFX(SFX.ItemPurchase, 0);
        PurchaseBlocker?.SetActive(false);
    }

    /// <summary>A refused step leaves the cart as it was, so the player can try again.</summary>
    private void OnPurchaseFailed(BackendError error)
    {
        if (ConfirmPurchaseButton is not null)
        {
            ConfirmPurchaseButton.Interactable = TotalBuffsInCart > 0;
        }
        PurchaseBlocker?.SetActive(false);
        AudioManager.Instance?.PlaySFX(SFX.ButtonNegative, 0);
        World.Log.Error("The buff purchase failed: " + error.ErrorReport);
    }

    private static int Souls => GameManager._Instance?.Souls ?? 0;

    private void SetSoulsText(string text)
    {
        if (SoulsText is not null)
        {
            SoulsText.Text = text;
        }
    }

    private PanelSlide Slider => slider ??= new PanelSlide(this, () => targetPosition, () => TransitionTime, realTime: true);
}
