using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Play;
using Shirokage.Game.Tests.Support;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Phases;

public sealed class GamePhaseControllerTests
{
    private readonly MainSceneGame game = new();

    private GamePhaseController Phases => game.Phases;

    /// <summary>
    /// The main menu has to stay first: the opening test skips the first entry and expects the
    /// others to be hidden.
    /// </summary>
    private BaseUIManager?[] AllScreens =>
        [Phases.MainMenuUI, Phases.GameplayUI, Phases.GameOverUI, Phases.ShopUI, Phases.LeaderboardUI, Phases.BuffUI, Phases.SettingUI];

    /// <summary>
    /// Compares the walls' targets, not their positions, so it turns true as soon as they are sent
    /// up, while they may still be moving.
    /// </summary>
    private bool WallsRaised => game.Scene.Walls.All(static w => w.targetPosition == w.BattlePosition);

    /// <summary>
    /// No phase is asked for here; this is the state the scene opens in by itself.
    /// </summary>
    [Fact]
    public void The_scene_opens_on_the_main_menu_with_its_camera_and_music_and_every_other_screen_hidden()
    {
        game.Game.RunFor(0.5f);

        Assert.Equal(Phase.MainMenu, Phases.currPhase);
        Assert.Same(Phases.MainMenuCamera, Phases.currCamera);
        Assert.Same(Phases.MainMenuCamera, game.Game.World.Cameras.LiveCamera);
        Assert.Same(Phases.MainMenuUI, Phases.currUI);
        Assert.True(Phases.MainMenuUI!.SceneObject.ActiveSelf);
        Assert.Equal(1, Phases.MainMenuUI.UIGroup!.Alpha);
        Assert.All(AllScreens.Skip(1), static s => Assert.False(s!.SceneObject.ActiveSelf, s.Name));
        Assert.False(Phases.PauseUI!.ActiveSelf);
        Assert.False(WallsRaised);
        Assert.Same(game.Scene.Audio.BGMList[BGM.MainMenu], game.Scene.Audio.CurrentBGM);
    }

    /// <summary>
    /// Phase entered from gameplay, then its camera, whether the walls end up raised, and the
    /// music. Gameplay raises the walls, so true marks a phase that leaves them up, as the shop
    /// does. Buff selection shares the menu's camera and lowered walls but keeps the in-game music.
    /// </summary>
    public static TheoryData<Phase, string, bool, BGM> FromGameplay => new()
    {
        { Phase.MainMenu, MainSceneCameras.MainMenu, false, BGM.MainMenu },
        { Phase.Shop, MainSceneCameras.Shop, true, BGM.Ingame },
        { Phase.Leaderboard, MainSceneCameras.Leaderboard, true, BGM.Ingame },
        { Phase.GameOver, MainSceneCameras.Gameplay, true, BGM.Ingame },
        { Phase.BuffSelection, MainSceneCameras.MainMenu, false, BGM.Ingame },
    };

    /// <summary>
    /// Starts from gameplay, not the menu, so that walls left alone can be told from walls that
    /// were lowered.
    /// </summary>
    [Theory]
    [MemberData(nameof(FromGameplay))]
    public void Each_phase_switches_its_camera_screen_walls_and_music_and_leaves_the_rest(Phase phase, string camera, bool wallsRaised, BGM music)
    {
        Phases.ChangePhase(Phase.Gameplay);
        game.Game.RunFor(0.5f);
        Assert.True(WallsRaised);
        var before = Phases.currUI!;

        Phases.ChangePhase(phase);
        game.Game.RunFor(0.5f);

        var expectedCamera = game.Scene.Cameras[camera];
        Assert.Equal(phase, Phases.currPhase);
        Assert.Same(expectedCamera, Phases.currCamera);
        Assert.Same(expectedCamera, game.Game.World.Cameras.LiveCamera);
        Assert.Equal(GamePhaseController.LivePriority, expectedCamera.Priority);
        // The others must drop back to zero, or an earlier camera would still compete with the new
        // one at the live priority.
        Assert.All(game.Scene.Cameras.Values.Where(c => c != expectedCamera), static c => Assert.Equal(0, c.Priority));
        Assert.NotSame(before, Phases.currUI);
        Assert.True(Phases.currUI!.SceneObject.ActiveSelf);
        Assert.False(before.SceneObject.ActiveSelf);
        Assert.Equal(wallsRaised, WallsRaised);
        Assert.Same(game.Scene.Audio.BGMList[music], game.Scene.Audio.CurrentBGM);
    }

    [Fact]
    public void Entering_the_shop_leaves_the_camera_to_the_panel_it_opens_on()
    {
        // Set before the phase change, because it decides which panel the shop opens on. With
        // false the weapon camera is live, not the shop camera that the table above expects.
        Phases.ShopUI!.OnUpgrade = false;
        Phases.ChangePhase(Phase.Shop);
        game.Game.RunFor(0.5f);

        Assert.Same(Phases.ShopUI, Phases.currUI);
        Assert.Same(Phases.WeaponCamera, Phases.currCamera);
        Assert.Same(Phases.WeaponCamera, game.Game.World.Cameras.LiveCamera);
    }

    [Fact]
    public void Asking_for_the_current_phase_again_restarts_no_screen_wall_or_music()
    {
        Phases.ChangePhase(Phase.Gameplay);
        // Five frames leave the fade part way, so a restart would show in the alpha or in the
        // number of running sequences.
        game.Game.Step(5);
        var hud = Phases.GameplayUI!;
        var alpha = hud.UIGroup!.Alpha;
        var fades = Phases.RunningSequenceCount;
        var wallMoves = game.Scene.Walls.Sum(static w => w.RunningSequenceCount);
        var wallHeight = game.Scene.Walls[0].Transform.Position.Y;
        var fadingTracks = game.Scene.Audio.TransitionBGM.Count;

        Phases.ChangePhase(Phase.Gameplay);

        // No frame has run since the second request, so exact equality is fair: any difference
        // comes from the request itself.
        Assert.Equal(fades, Phases.RunningSequenceCount);
        Assert.Equal(alpha, hud.UIGroup.Alpha);
        Assert.Equal(wallMoves, game.Scene.Walls.Sum(static w => w.RunningSequenceCount));
        Assert.Equal(wallHeight, game.Scene.Walls[0].Transform.Position.Y);
        Assert.Equal(fadingTracks, game.Scene.Audio.TransitionBGM.Count);
        Assert.Same(Phases.GameplayCamera, Phases.currCamera);

        // The main menu asked for again is left alone too: it neither fades nor moves the walls back.
        Phases.ChangePhase(Phase.MainMenu);
        game.Game.RunFor(0.5f);
        var sinking = game.Scene.Walls.Sum(static w => w.RunningSequenceCount);
        Phases.ChangePhase(Phase.MainMenu);
        Assert.Equal(sinking, game.Scene.Walls.Sum(static w => w.RunningSequenceCount));
        Assert.Equal(1, Phases.MainMenuUI!.UIGroup!.Alpha);
    }

    /// <summary>
    /// Fades must not depend on game time that a pause stops, or the game-over screen would stay
    /// invisible and deaf to taps.
    /// </summary>
    [Fact]
    public void Fades_finish_while_the_game_is_paused()
    {
        game.StartRun();
        game.Run.SetPause(true);

        Phases.ChangePhase(Phase.GameOver);
        game.Game.RunFor(0.3f);

        Assert.Equal(1, Phases.GameOverUI!.UIGroup!.Alpha);
        Assert.True(Phases.GameOverUI.UIGroup.Interactable);
        Assert.False(Phases.GameplayUI!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// An object under an inactive parent is not active in the scene even when its own flag is on,
    /// so a fade run by the screen itself could not be relied on to advance.
    /// </summary>
    [Fact]
    public void A_screen_inside_a_hidden_panel_still_fades_because_the_phase_controller_owns_the_fade()
    {
        var panel = game.Game.World.CreateObject("HiddenPanel");
        panel.SetActive(false);
        var screenObject = panel.CreateChild("Screen");
        var group = screenObject.AddComponent(new Engine.UI.WidgetGroup());
        var screen = screenObject.AddComponent(new BaseUIManager { UIGroup = group });

        screen.StartUI();
        game.Game.Step(6);
        // Six frames are about 0.1 s. The wide range only asks that the fade be under way, neither
        // untouched nor finished; ten more frames complete it.
        Assert.InRange(group.Alpha, 0.3f, 0.7f);

        game.Game.Step(10);
        Assert.Equal(1, group.Alpha);
        Assert.True(group.Interactable);
    }

    [Fact]
    public void Play_is_announced_once_with_the_buffs_and_weapon_however_often_it_is_asked_for()
    {
        ScriptedBackend? backend = null;
        // Builds its own game, because the logged-in account and its backend have to be in the
        // world from the set-up on.
        var online = new MainSceneGame(world =>
        {
            backend = new ScriptedBackend(world.Dispatcher);
            var owner = new SceneObject(world, "AccountManager");
            owner.AddComponent(new AccountManager { Backend = backend, LoggedIn = true });
            world.Spawn(owner);
        });
        online.Game.Step(40);
        // The buffs must be in place before play starts, since their ids go into the event.
        online.Run.BroughtBuffs.AddRange([new BaseBuff { BuffID = "buff.healthup" }, new BaseBuff { BuffID = "buff.skip" }]);

        online.Phases.ChangePhase(Phase.Gameplay);
        // Asked twice with no frame between, which must still give one event.
        online.Phases.ChangePhase(Phase.Gameplay);
        online.Game.Step();

        // The request is held as an object, so the cast must name the exact tuple type it was
        // boxed with. Other events are filtered out by name before the single one is required.
        var started = backend!.Of(nameof(IBackendClient.WriteEvent))
            .Select(static c => ((string Name, IReadOnlyDictionary<string, object>? Body))c.Request!)
            .Where(static e => e.Name == "player_start_playing")
            .ToList();
        var body = Assert.Single(started).Body!;
        // Each id is followed by the separator, the last one too, so the text ends in ||.
        Assert.Equal("buff.healthup||buff.skip||", body["UsedBuffs"]);
        Assert.Equal("Waki", body["playerWeapon"]);
    }

    [Fact]
    public void Loading_the_main_scene_again_opens_its_own_menu_and_plays_with_its_own_objects()
    {
        var first = game.Scene;
        game.StartRun();
        MainSceneObjects? second = null;
        MainScene.Register(game.Game.World, TestSounds.Bank, objects => second = objects);

        game.Game.World.Scenes.LoadScene(MainScene.Name);
        game.Game.RunFor(0.5f);

        var run = GameManager._Instance!;
        // The run object outlives the load while the first scene's phase controller is destroyed,
        // so the run has to be pointed at the new one.
        Assert.Same(first.Run, run);
        Assert.True(first.Phases.SceneObject.IsDestroyed);
        Assert.Same(second!.Phases, run.PhaseController);
        Assert.Equal(Phase.MainMenu, second.Phases.currPhase);
        Assert.Same(second.Phases.MainMenuCamera, game.Game.World.Cameras.LiveCamera);
        Assert.Equal(1, second.MainMenu.Menu.UIGroup!.Alpha);
        Assert.Same(second.Rig, CameraController.Instance);

        // Starting from the second menu shows that the surviving run steers the new player and not
        // the destroyed one.
        Assert.True(second.MainMenu.Start.Click());
        game.Game.RunFor(0.5f);
        Assert.Equal(Phase.Gameplay, second.Phases.currPhase);
        Assert.Same(second.Steering, run.Player);
        Assert.True(second.Steering.Enabled);
        Assert.Same(second.Player.Transform, second.Rig.targetView);
        // A run was already started in the first scene, so an enemy left over from it would make
        // more than one.
        Assert.Single(run.EnemyList);
    }
}
