using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Screens;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Run;

/// <summary>
/// Owns the current phase and switches, in one place, the screen, the live camera, the walls, the music
/// and the start-of-play event that belong to each phase.
/// </summary>
public sealed class GamePhaseController : Component
{
    public enum Phase
    {
        MainMenu = 0,
        Shop = 1,
        Leaderboard = 2,
        Gameplay = 3,
        GameOver = 4,
        BuffSelection = 5,
    }

    public MainMenuManager? MainMenuUI;
    public GameplayUIManager? GameplayUI;
    public GameOverManager? GameOverUI;
    public ShopManager? ShopUI;
    public LeaderboardManager? LeaderboardUI;
    public BuffSelectManager? BuffUI;
    public SettingUIManager? SettingUI;
    public SceneObject? PauseUI;
    public VirtualCamera? GameplayCamera;
    public VirtualCamera? MainMenuCamera;
    public VirtualCamera? LeaderboardCamera;
    public VirtualCamera? WeaponCamera;
    public VirtualCamera? ShopCamera;
    public Phase currPhase = Phase.MainMenu;
    public BaseUIManager? currUI;
    public VirtualCamera? currCamera;

    /// <summary>Hears every phase change once the new phase has been set up (the run recorder starts a run's record here).</summary>
    public Action<Phase>? PhaseChanged;

    /// <summary>Priority of the live virtual camera; the camera it replaces drops to 0.</summary>
    public const int LivePriority = 100;

    protected override void OnCreate()
    {
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        // The run controller's switcher is normally this very component (a reloaded scene hands its own
        // over); when it has none, or only one of an unloaded scene, this one takes its place.
        if (run.PhaseController is not { } registered || registered.SceneObject.IsDestroyed)
        {
            run.PhaseController = this;
        }
        var p = run.PhaseController;
        p.currCamera = MainMenuCamera;
        p.currUI = p.MainMenuUI;
        p.MainMenuUI?.StartUI();
        AudioManager.Instance?.ChangeBGM(BGM.MainMenu, -1);
        p.MainMenuCamera = MainMenuCamera;
        p.GameplayCamera = GameplayCamera;
        p.LeaderboardCamera = LeaderboardCamera;
        p.WeaponCamera = WeaponCamera;
        p.ShopCamera = ShopCamera;
        p.GameplayUI?.EndUI();
        p.ShopUI?.EndUI();
        p.GameOverUI?.EndUI();
        p.LeaderboardUI?.EndUI();
        p.BuffUI?.EndUI();
        p.SettingUI?.EndUI();
        p.PauseUI?.SetActive(false);
        if (p.currCamera is { } live)
        {
            live.Priority = LivePriority;
        }
    }

    public void ChangePhase(Phase newPhase)
    {
        if (newPhase == currPhase)
        {
            return;
        }
        currPhase = newPhase;
        switch (newPhase)
        {
            case Phase.MainMenu:
                ChangeCamera(MainMenuCamera);
                ChangeUI(MainMenuUI);
                GameManager._Instance?.ChangeWallsToBattleArena(false);
                AudioManager.Instance?.ChangeBGM(BGM.MainMenu, -1);
                break;
            case Phase.Shop:
                ChangeUI(ShopUI);
                break;
            case Phase.Leaderboard:
                ChangeCamera(LeaderboardCamera);
                ChangeUI(LeaderboardUI);
                break;
            case Phase.Gameplay:
                ChangeCamera(GameplayCamera);
                ChangeUI(GameplayUI);
                GameManager._Instance?.RequestRunTicket();
                SendStartPlayingEvent();
                GameManager._Instance?.ChangeWallsToBattleArena(true);
                // Cross-faded like the menu's music: the fighting music rises into the room the menu's leaves,
                // with no hush between the two.
                AudioManager.Instance?.ChangeBGM(BGM.Ingame, -1);
                break;
            case Phase.GameOver:
                ChangeUI(GameOverUI);
                break;
            case Phase.BuffSelection:
                ChangeCamera(MainMenuCamera);
                ChangeUI(BuffUI);
                GameManager._Instance?.ChangeWallsToBattleArena(false);
                break;
        }
        PhaseChanged?.Invoke(newPhase);
    }

    public void ChangeUI(BaseUIManager? newUI)
    {
        currUI?.EndUI();
        currUI = newUI;
        newUI?.StartUI();
    }

    public void ChangeCamera(VirtualCamera? newCamera)
    {
        if (currCamera is not null)
        {
            currCamera.Priority = 0;
        }
        if (newCamera is not null)
        {
            newCamera.Priority = LivePriority;
        }
        currCamera = newCamera;
    }

    private static void SendStartPlayingEvent()
    {
        var run = GameManager._Instance;
        var usedBuffs = string.Concat((run?.BroughtBuffs ?? []).Select(static b => b.BuffID + "||"));
        var weapon = run?.Player?.playerControlled?.CurrWeapon?.Type ?? WeaponDatabase.WeaponType.Waki;
        AccountManager.Instance?.SendPlayStreamEvent("player_start_playing", new Dictionary<string, object>
        {
            ["UsedBuffs"] = usedBuffs,
            ["playerWeapon"] = WeaponDefinitions.Current.TextOrNumber(weapon),
        });
    }
}
