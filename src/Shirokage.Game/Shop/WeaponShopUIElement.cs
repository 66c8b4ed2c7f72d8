using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Shop;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>
/// One weapon's toggle row: picture, name and description, or the unlock hint while the weapon is locked,
/// when the toggle cannot be switched on. Switching it on equips the weapon at once and shows its attack.
/// </summary>
public sealed class WeaponShopUIElement : ToggleUIElement
{
    public Label? Description;
    public WeaponDatabase.WeaponType theWeapon;
    public string AvailableDesc = string.Empty;
    public string UnavailableDesc = string.Empty;

    /// <summary>Shown over the row while the weapon is locked.</summary>
    public SceneObject? LockedMark;

    /// <summary>Shown while the row's toggle is on.</summary>
    public SceneObject? ChosenMark;

    /// <summary>Whether the weapon may be chosen, as the last <see cref="SetAvailable"/> found.</summary>
    public bool Available { get; private set; }

    public override void SetUpElement(string Name, string? Image, int num)
    {
        base.SetUpElement(Name, Image, num);
        if (Sprite is not null)
        {
            ShopPictures.Show(Sprite, Image);
        }
    }

    public void SetUpWeaponElement(string Name, string? Image, string Desc, WeaponDatabase.WeaponType weapon, string UnlockDesc)
    {
        theWeapon = weapon;
        AvailableDesc = Desc;
        UnavailableDesc = UnlockDesc;
        SetUpElement(Name, Image, 0);
        SetAvailable();
    }

    /// <summary>Shows the description or the unlock hint, and lets the toggle be switched on only while the weapon is unlocked.</summary>
    public void SetAvailable()
    {
        Available = theWeapon is WeaponDatabase.WeaponType.Waki || GameManager.CreateWeapon(theWeapon) is { } weapon && weapon.CheckAvailable();
        if (Description is not null)
        {
            Description.Text = Available ? AvailableDesc : UnavailableDesc;
        }
        if (ToggleButton is not null)
        {
            ToggleButton.Interactable = Available;
        }
        LockedMark?.SetActive(!Available);
    }

    // The panel replaces the toggle's listeners at every opening, so the tag follows the toggle here.
    protected override void OnLateFrame() => ChosenMark?.SetActive(ToggleButton?.IsOn ?? false);

    /// <summary>The toggle's listener: equips the row's weapon with the equip sound and plays its demonstration.</summary>
    public void SelectWeapon(bool isOn)
    {
        if (!isOn || GameManager._Instance?.Player?.playerControlled is not { } character)
        {
            return;
        }
        character.InitializeWeapon(theWeapon, true);
        character.CurrWeapon?.PreviewWeapon();
    }
}
