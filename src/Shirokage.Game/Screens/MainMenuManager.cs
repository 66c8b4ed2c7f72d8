/*
 * Answers the main menu's buttons with a sound and then a request to the game manager or its phase
 * controller. Shop and weapons share one phase and differ only in a flag on the shop screen.
 */
using Shirokage.Game.Audio;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>The main menu: start a run, open the leaderboard, the buff shop or the weapon panel.</summary>
public sealed class MainMenuManager : BaseUIManager
{
    public void StartGamePressed()
    {
        AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);
        GameManager._Instance?.StartNewGame();
    }

    public void GoToLeaderBoard()
    {
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
        GameManager._Instance?.PhaseController?.ChangePhase(GamePhaseController.Phase.Leaderboard);
    }

    public void GoToShop() => OpenShop(onUpgrade: true);

    public void GoToWeapons() => OpenShop(onUpgrade: false);

    private static void OpenShop(bool onUpgrade)
    {
        AudioManager.Instance?.PlaySFX(SFX.SwitchScreen, 0);
        if (GameManager._Instance?.PhaseController is not { } phases)
        {
            return;
        }
        if (phases.ShopUI is { } shop)
        {
            // Set before the phase changes, so the shop already knows which side to show when its
            // phase begins.
            shop.OnUpgrade = onUpgrade;
        }
        phases.ChangePhase(GamePhaseController.Phase.Shop);
    }
}
