using Shirokage.Engine.Core;
using Shirokage.Engine.Input;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Platform.Store;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Screens;

/// <summary>
/// Escape on the desktop does what the back control of whatever is in front does: it cancels the store's
/// purchase sheet, answers a pop-up "no", closes the settings or the special shop, pauses and resumes play, leaves the leaderboard, the
/// shop, the buff choice and the results for the menu, and on the menu asks before quitting. A gamepad's
/// Start pauses and resumes play.
/// </summary>
public sealed class BackKey : Component
{
    public const string QuitQuestion = "Quit Shirokage?";

    public GamePhaseController? Phases;
    public SettingUIManager? Settings;
    public SpecialShopManager? SpecialShop;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.GetKeyDown(InputKey.Escape))
        {
            Back();
        }
        else if (input.GetGamepadButtonDown(GamepadButton.Start) && Phases?.currPhase == GamePhaseController.Phase.Gameplay)
        {
            TogglePause();
        }
    }

    /// <summary>One press of the back key.</summary>
    public void Back()
    {
        if (HouseAdvertService.Instance is { IsShowing: true } advert)
        {
            // The advert closes only once it may; before that the key does nothing behind it.
            advert.Close();
            return;
        }
        if (World.FindComponent<StoreSheet>() is { IsShown: true } sheet)
        {
            // The store's sheet over the game: the key is its Cancel, and nothing behind it closes.
            sheet.Cancel();
            return;
        }
        if (PopUpManager.DismissShowing())
        {
            return;
        }
        if (World.FindComponent<ReplaysPage>() is { IsShown: true } replays)
        {
            replays.Close();
            return;
        }
        if (Settings is { targetOn: true } settings)
        {
            settings.CloseSettings();
            return;
        }
        if (Phases is not { } phases)
        {
            return;
        }
        switch (phases.currPhase)
        {
            case GamePhaseController.Phase.Gameplay:
                TogglePause();
                break;
            case GamePhaseController.Phase.Shop when (SpecialShop ??= World.FindComponent<SpecialShopManager>(includeInactive: true)) is { targetOn: true } special:
                special.EndUI();
                break;
            case GamePhaseController.Phase.Shop:
                phases.ShopUI?.GoToMainMenu();
                break;
            case GamePhaseController.Phase.Leaderboard:
                phases.LeaderboardUI?.GoToMainMenu();
                break;
            case GamePhaseController.Phase.BuffSelection:
                phases.BuffUI?.BackToMainMenu();
                break;
            case GamePhaseController.Phase.GameOver when phases.GameOverUI is { targetOn: true } results:
                // Only once the results show: before that the screen's own buttons are not there either.
                results.BackToMainMenu();
                break;
            case GamePhaseController.Phase.MainMenu:
                PopUpManager.DisplayPopUp(QuitQuestion, World.RequestQuit, null);
                break;
        }
    }

    private void TogglePause()
    {
        if (Phases?.GameplayUI is not { } hud)
        {
            return;
        }
        if (GameManager._Instance is { Paused: true })
        {
            hud.ContinueGame();
        }
        else
        {
            hud.PauseGame();
        }
    }
}
