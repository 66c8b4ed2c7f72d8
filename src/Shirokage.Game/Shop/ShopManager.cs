using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Shop;

/// <summary>
/// The shop screen: the buff shop and the weapon panel slide in and out beside each other under two tabs;
/// the back button returns to the menu and stores the weapon; another button changes the display name.
/// </summary>
public class ShopManager : BaseUIManager
{
    public const string NamePrompt = "Fill in new Name";
    public const string NotLoggedInText = "Error, Not Logged In.";
    public const string NameChangedText = "Successfully changed name.";

    public WeaponsUIManager? WeaponUI;
    public UpgradeUIManager? UpgradeUI;
    public BaseUIManager? CurrShopUI;

    /// <summary>Opens on the buff panel when set, on the weapon panel otherwise.</summary>
    public bool OnUpgrade = true;
    public bool FirstCall = true;
    public bool OnShop;

    /// <summary>The tabs' faces: the open panel's tab wears the accent.</summary>
    public Image? UpgradeTab;
    public Image? WeaponTab;

    public override void StartUI()
    {
        if (FirstCall)
        {
            WeaponUI?.SetupWeaponUI();
            UpgradeUI?.SetupUpgradeUI();
            FirstCall = false;
        }
        base.StartUI();
        CurrShopUI = OnUpgrade ? UpgradeUI : WeaponUI;
        WeaponUI?.EndUI();
        UpgradeUI?.EndUI();
        GameManager._Instance?.UpdatePlayerInventory();
        CurrShopUI?.StartUI();
        OnShop = true;
        ShowTabs();
    }

    public override void EndUI()
    {
        OnShop = false;
        base.EndUI();
    }

    public void ChangeToUpgrade() => ChangeTo(UpgradeUI);

    public void ChangeToWeapon() => ChangeTo(WeaponUI);

    private void ChangeTo(BaseUIManager? panel)
    {
        if (CurrShopUI == panel || !OnShop)
        {
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
        CurrShopUI?.EndUI();
        CurrShopUI = panel;
        panel?.StartUI();
        ShowTabs();
    }

    public void GoToMainMenu()
    {
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
        GameManager._Instance?.PhaseController?.ChangePhase(GamePhaseController.Phase.MainMenu);
        WeaponUI?.CallUpdateDatabase();
    }

    public void BuyUpdateDisplayName() => PopUpManager.DisplayTextBoxPopUp(NamePrompt, UpdateDisplayName, null);

    private void UpdateDisplayName(string newName)
    {
        if (AccountManager.Instance is not { LoggedIn: true } account)
        {
            PopUpManager.DisplayPopUp(NotLoggedInText);
            return;
        }
        account.ChangeDisplayNameResult = UpdateResult;
        // A refused name is the player's to fix: the service's reason is shown and the login stays.
        account.ChangeDisplayNameFailed = ShowNameRefused;
        account.ChangeDisplayName(newName);
    }

    private void UpdateResult(Backend.Contracts.UpdateDisplayNameAnswer result) => PopUpManager.DisplayPopUp(NameChangedText);

    private static void ShowNameRefused(BackendError error) =>
        PopUpManager.DisplayPopUp(string.IsNullOrEmpty(error.ErrorMessage) ? error.ErrorReport : error.ErrorMessage);

    private void ShowTabs()
    {
        if (ColorDeterminerSystem.Instance is not { } palette)
        {
            return;
        }
        var ink = palette[ArtColorEnum.Black].WithAlpha(0.9f);
        // The open tab wears the accent darkened as a primary button's face, so its white label stays readable.
        var accent = palette[ArtColorEnum.Accent];
        var face = new ColorRgba(accent.R * 0.7f, accent.G * 0.7f, accent.B * 0.7f, accent.A);
        if (UpgradeTab is not null)
        {
            UpgradeTab.Color = CurrShopUI == UpgradeUI ? face : ink;
        }
        if (WeaponTab is not null)
        {
            WeaponTab.Color = CurrShopUI == WeaponUI ? face : ink;
        }
    }
}
