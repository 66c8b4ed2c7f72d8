using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Audio;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Shop;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>
/// One row of the buff shop: the buff's picture, name, description, price and owned count, and the
/// units of it in the cart. Every change of the cart is first put to the panel, which may refuse it.
/// </summary>
public class UpgradeUIElement : Component
{
    /// <summary>Most units of one buff in the cart.</summary>
    public const int MaxInCart = 25;

    /// <summary>Asks the panel to accept a change of the cart by <paramref name="change"/> units of <paramref name="buff"/>.</summary>
    public delegate bool OnCartDelegate(int change, BaseBuff buff);

    public Image? Sprite;
    public Label? Text;
    public Label? Price;
    public Label? Description;
    public Label? Owned;
    public BaseBuff? buffAssigned;
    public int inCart;
    public OnCartDelegate? OnCartChange;

    public virtual void SetUpElement(BaseBuff buff)
    {
        buffAssigned = buff ?? throw new ArgumentNullException(nameof(buff));
        UpdateData();
    }

    public void UpdateData()
    {
        if (buffAssigned is not { } buff)
        {
            return;
        }
        if (Text is not null)
        {
            Text.Text = buff.Name;
        }
        SceneObject.SetActive(true);
        SceneObject.Name = buff.Name;
        if (Sprite is not null)
        {
            ShopPictures.Show(Sprite, buff.Image);
        }
        if (Price is not null)
        {
            Price.Text = buff.Price.ToString(CultureInfo.InvariantCulture);
        }
        if (Description is not null)
        {
            Description.Text = buff.Description;
        }
        UpdateCartText();
    }

    /// <summary>The owned count, and while the cart holds some, "[+n]" after it: 3 owned and 2 in the cart read 3[+2].</summary>
    public void UpdateCartText()
    {
        if (Owned is null || buffAssigned is not { } buff)
        {
            return;
        }
        var owned = buff.BuffCount.ToString(CultureInfo.InvariantCulture);
        Owned.Text = inCart > 0 ? owned + "[+" + inCart.ToString(CultureInfo.InvariantCulture) + "]" : owned;
    }

    /// <summary>Changes the cart by a number of units (negative removes), within the caps and what the panel accepts.</summary>
    public void CartChangeNum(int num)
    {
        if (OnCartChange is null || buffAssigned is not { } buff)
        {
            return;
        }
        // Owned and carted together stay within the most a player holds; an inventory already above
        // that leaves no room rather than an impossible range.
        var room = Math.Max(0, BaseBuff.MaxBuffCount - buff.BuffCount);
        var newCount = Math.Clamp(inCart + num, 0, room);
        if (newCount <= MaxInCart && OnCartChange(newCount - inCart, buff))
        {
            inCart = newCount;
        }
        UpdateCartText();
    }

    public void SetCartNum(int num) => CartChangeNum(num - inCart);

    public void PlaySound(bool positive) => AudioManager.Instance?.PlaySFX(positive ? SFX.ButtonPositive : SFX.ButtonNegative, 0);

    /// <summary>With <paramref name="add"/>, the cart becomes owned and its price leaves the souls; either way the cart empties.</summary>
    public void AddCartToInventory(bool add)
    {
        if (add && buffAssigned is { } buff)
        {
            buff.BuffCount += inCart;
            if (GameManager._Instance is { } run)
            {
                run.Souls -= inCart * buff.Price;
            }
            inCart = 0;
            UpdateCartText();
            return;
        }
        inCart = 0;
    }

    /// <summary>The row's purchase line, or none while its cart is empty.</summary>
    public PurchaseLine? GetItemRequest() =>
        inCart > 0 && buffAssigned is { } buff ? new PurchaseLine(buff.BuffID, inCart) : null;
}
