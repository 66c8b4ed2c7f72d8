using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Audio;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Feel;
using Shirokage.Game.Content.GameOver;
using Shirokage.Game.Content.Hud;
using Shirokage.Game.Content.Leaderboard;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.Replays;
using Shirokage.Game.Content.Settings;
using Shirokage.Game.Content.Shop;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Content.SpecialShop;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Platform.Store;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// The scene "MainScene": the tables and the run controller first (everything after them reads them),
/// then the arena, the fighter, the cameras and their rig, the canvas with the main menu and the other
/// screens, the input service, the audio manager and last the phase controller, which opens the menu.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";

    /// <summary>How far the floor sits below the plane the white areas lie in.</summary>
    public const float FloorDrop = 0.05f;

    /// <summary>Width and depth of the ground round the arena; wide enough for every camera's view.</summary>
    public const float GroundSize = 200;

    // Synthesising the sounds takes a moment; a reload of the scene reuses them.
    private static readonly Lazy<SoundBank> SharedSounds = new(SoundBank.Synthesize);

    // The sounds the program loaded for its own scene. A scene built without sounds of its own (a replay
    // the embedded service verifies, or one watched in the window) takes them rather than synthesising a
    // second bank: that was tens of megabytes at its peak and twelve kept, the moment a run ended.
    private static SoundBankLoad? programSounds;

    /// <summary>
    /// Registers the scene with the world's scene manager; load it with <c>world.Scenes.LoadScene(MainScene.Name)</c>.
    /// <paramref name="built"/> hears what each load made. Without <paramref name="sounds"/> the scene takes
    /// those a scene was registered with before, once they are made, else they are synthesised on the first build.
    /// </summary>
    public static void Register(GameWorld world, SoundBank? sounds = null, Action<MainSceneObjects>? built = null) =>
        Register(world, sounds is null ? null : SoundBankLoad.Of(sounds), built);

    /// <summary>
    /// Registers the scene over sounds still being made: a background load of it waits for them (and for
    /// its pictures, when they are being painted on a worker), its progress (and so the splash screen's
    /// bar) following theirs; with <paramref name="drawingReadied"/> it also waits until that holds (the
    /// window readying its drawing, so the scene's first frame does not do it).
    /// </summary>
    public static void Register(GameWorld world, SoundBankLoad? sounds, Action<MainSceneObjects>? built = null, Func<bool>? drawingReadied = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (sounds is not null)
        {
            Volatile.Write(ref programSounds, sounds);
        }
        world.Scenes.Register(Name, (w, _) =>
        {
            var objects = Build(w, sounds?.Bank ?? Volatile.Read(ref programSounds)?.BankIfMade ?? SharedSounds.Value);
            built?.Invoke(objects);
        }, sounds is null ? null : () => MainScenePictures.IsReady(MainScenePictures.ScenePalette) && (drawingReadied?.Invoke() ?? true) ? sounds.Progress : Math.Min(sounds.Progress, 0.99f));
    }

    /// <summary>Makes the scene's objects in the active scene; they are created in the order made here.</summary>
    public static MainSceneObjects Build(GameWorld world, SoundBank sounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sounds);

        // Static tables and palette.
        var tablesObject = new SceneObject(world, "BackendDatabase");
        var tables = tablesObject.AddComponent(new BackendDatabase
        {
            WeaponData = WeaponContent.Build(),
            BuffData = BuffContent.Build(),
            SoundData = SoundContent.Build(sounds),
        });
        tables.ImageDatabase.AddRange(OfferPictures.ImageTable);
        var palette = new SceneObject(world, "Palette").AddComponent(new ColorDeterminerSystem());
        world.Spawn(tablesObject);
        world.Spawn(palette.SceneObject);
        var colours = MenuPalette.From(palette);
        MainScenePictures.Register(world, colours);
        IconPictures.Register(world, colours);

        // The run controller; its scene references are filled in below, before it is created.
        var run = new SceneObject(world, "GameManager").AddComponent(RunControllerContent.Create());

        // Arena floor and walls.
        var floor = ArenaFloor.Create(world);
        // A little below the discs, whose lift is scaled down with their flat scale: from the play camera's
        // height the two would otherwise fight over the same depth.
        floor.Transform.LocalPosition = new Vector3(0, -FloorDrop, 0);
        // The ground beyond the arena, so no camera looks past the floor's edge into the empty sky.
        var ground = new SceneObject(world, "Ground");
        ground.Transform.LocalPosition = new Vector3(0, -2 * FloorDrop, 0);
        ground.Transform.LocalScale = new Vector3(GroundSize, 1, GroundSize);
        ground.AddComponent(new MeshRenderer { Mesh = Mesh.Plane, Material = ArenaLook.Ground() });
        var walls = ArenaWalls.Create(world);
        run.FightArea = floor.Transform;
        run.Walls = [.. walls];

        // The first arena and the fighter come from templates, which create their objects at once; neither
        // reads the tables or the run controller before its first frame.
        var firstArea = run.FirstArea!.Instantiate(world, Vector3.Zero, Quaternion.Identity).SceneObject;
        run.FirstAreaInScene = firstArea;
        var player = CharacterTemplate.Player().Instantiate(world, FirstArenaTemplate.PlayerStart, Quaternion.Identity);
        var steering = player.SceneObject.AddComponent(new PlayerController { playerControlled = player });
        run.Player = steering;

        // Cameras: the menus', then the play rig that carries the gameplay camera.
        var cameras = new Dictionary<string, VirtualCamera>(StringComparer.Ordinal)
        {
            [MainSceneCameras.MainMenu] = FixedCamera(world, MainSceneCameras.MainMenu, MainSceneCameras.MainMenuView, GamePhaseController.LivePriority),
            [MainSceneCameras.Leaderboard] = FixedCamera(world, MainSceneCameras.Leaderboard, MainSceneCameras.LeaderboardView, 0),
            [MainSceneCameras.Weapon] = FixedCamera(world, MainSceneCameras.Weapon, MainSceneCameras.WeaponView, 0),
            [MainSceneCameras.Shop] = FixedCamera(world, MainSceneCameras.Shop, MainSceneCameras.ShopView, 0),
        };
        var brain = new SceneObject(world, "CameraBrain");
        brain.AddComponent(new RealCameraFollower());
        var rigObject = new SceneObject(world, "CameraRig");
        var rig = rigObject.AddComponent(new CameraController
        {
            targetView = player.Transform,
            CameraOffSet = MainSceneCameras.RigOffset,
            AimLiftDegrees = MainSceneCameras.PlayAimLiftDegrees,
            CameraBrainDir = brain.Transform,
        });
        rigObject.Transform.LocalPosition = player.Transform.Position + MainSceneCameras.RigOffset;
        cameras[MainSceneCameras.Gameplay] = rigObject.AddComponent(new VirtualCamera { Priority = 0, FieldOfView = MainSceneCameras.FieldOfView });

        // The canvas: the main menu, the other screens, the pause panel and the joystick markers on top.
        var canvasObject = new SceneObject(world, "Canvas");
        var canvas = canvasObject.AddComponent(new Canvas());
        var mainMenu = MainMenuLayout.Build(canvasObject, colours);
        var hudWidgets = HudLayout.Build(canvasObject, colours);
        var hud = hudWidgets.Hud;
        var gameOverWidgets = GameOverLayout.Build(canvasObject, colours, HouseAdvertLayout.EnsureCreated(world, colours), AdvertisingSettings.FromEnvironment());
        var gameOver = gameOverWidgets.Screen;
        // The run controller holds the game-over screen's remove-adverts offer, which a validated purchase checks again.
        run.AdButton = gameOver.NoAdsButton;
        var shop = ShopLayout.Build(canvasObject, colours);
        var leaderboard = LeaderboardLayout.Build(canvasObject, colours);
        // Every run is recorded, to be watched again from the results and from the leaderboard's replays page.
        var recorder = new SceneObject(world, "RunRecorder").AddComponent(new RunRecorder());
        var (watch, replays) = ReplayButtons.Build(canvasObject, gameOver.SceneObject, leaderboard.SceneObject, recorder, colours);
        var buffs = BuffSelectLayout.Build(canvasObject, colours);
        // The special shop lies over the shop screen; the purchase blocker covers both while the store's sheet is up.
        var specialShop = SpecialShopLayout.Build(canvasObject, colours);
        if (shop.UpgradeUI is { } buffShop)
        {
            buffShop.SpecialShop = specialShop;
        }
        var purchaseBlocker = SpecialShopLayout.PurchaseBlocker(canvasObject, colours);
        var settingsWidgets = SettingsLayout.Build(canvasObject, colours);
        var settings = settingsWidgets.Overlay;
        var menuCorner = MainMenuCorner.Build(mainMenu.Menu.SceneObject, colours, settingsWidgets);
        var pause = hudWidgets.PausePanel;
        var (beginMarker, thumbMarker) = JoystickLook.Build(canvasObject, colours);
        var curtain = MenuWidgets.Rectangle(MenuWidgets.ScreenRoot(canvasObject, "LaunchCurtain").SceneObject, "Ink", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), colours.Black);
        canvasObject.AddComponent(new LaunchCurtain { Curtain = curtain, Menu = mainMenu.Menu });
        run.GameUIManager = hud;

        var input = new SceneObject(world, "InputManager").AddComponent(new InputManager
        {
            BeginLocImage = beginMarker,
            CurrLocImage = thumbMarker,
        });

        // The ears start with the menu camera; during play they ride with the real camera.
        var listenerObject = new SceneObject(world, "AudioListener");
        listenerObject.Transform.LocalPosition = MainSceneCameras.MainMenuView.Position;
        var listener = listenerObject.AddComponent(new AudioListener());
        var audio = new SceneObject(world, "AudioManager").AddComponent(new AudioManager { AudioListener = listener, AudioToggle = menuCorner.Sound.Toggle, OnImage = menuCorner.Sound.OnImage });

        // Real-money purchases go through the game's app store, which lives for the whole game when there is one.
        var payments = new SceneObject(world, "PaymentManager").AddComponent(new PaymentManager
        {
            PurchaseBlocker = purchaseBlocker,
            Store = world.FindComponent<IAppStore>(includeInactive: true),
        });

        var phases = new SceneObject(world, "GamePhaseController").AddComponent(new GamePhaseController
        {
            MainMenuUI = mainMenu.Menu,
            GameplayUI = hud,
            GameOverUI = gameOver,
            ShopUI = shop,
            LeaderboardUI = leaderboard,
            BuffUI = buffs,
            SettingUI = settings,
            PauseUI = pause,
            GameplayCamera = cameras[MainSceneCameras.Gameplay],
            MainMenuCamera = cameras[MainSceneCameras.MainMenu],
            LeaderboardCamera = cameras[MainSceneCameras.Leaderboard],
            WeaponCamera = cameras[MainSceneCameras.Weapon],
            ShopCamera = cameras[MainSceneCameras.Shop],
        });
        run.PhaseController = phases;
        // The desktop's Escape and a gamepad's Start, as the screens' own back and pause controls.
        phases.SceneObject.AddComponent(new BackKey { Phases = phases, Settings = settings });


        // The feel of play: larger figures, kills that hit, a slow fall, light drifting behind the menu.
        var feel = new SceneObject(world, "Feel");
        var scaler = feel.AddComponent(new FigureScaler());
        var splats = feel.AddComponent(new InkSplats());
        var fallen = feel.AddComponent(new FallenFigures());
        feel.AddComponent(new CombatFeedback { Splats = splats, Scaler = scaler, Fallen = fallen });
        feel.AddComponent(new DeathSlowMotion());
        var menuLight = MenuLight.Create(world);

        // Everything left is created now, in the order it was made above.
        world.Spawn(run.SceneObject);
        world.Spawn(floor);
        world.Spawn(ground);
        foreach (var wall in walls)
        {
            world.Spawn(wall.SceneObject);
        }
        foreach (var camera in cameras.Values)
        {
            if (camera.SceneObject != rigObject)
            {
                world.Spawn(camera.SceneObject);
            }
        }
        world.Spawn(brain);
        world.Spawn(rigObject);
        world.Spawn(canvasObject);
        world.Spawn(input.SceneObject);
        world.Spawn(listenerObject);
        world.Spawn(audio.SceneObject);
        world.Spawn(payments.SceneObject);
        world.Spawn(phases.SceneObject);
        world.Spawn(recorder.SceneObject);
        world.Spawn(feel);
        world.Spawn(menuLight.SceneObject);

        return new MainSceneObjects(tables, GameManager._Instance ?? run, player, steering, rig, canvas, mainMenu, input, audio, listener, phases, firstArea, walls, cameras)
        {
            Hud = hudWidgets,
            GameOver = gameOverWidgets,
            Recorder = recorder,
            Watch = watch,
            Replays = replays,
        };
    }

    private static VirtualCamera FixedCamera(GameWorld world, string name, (Vector3 Position, Vector3 LookAt) view, int priority)
    {
        var camera = new SceneObject(world, name);
        camera.Transform.LocalPosition = view.Position;
        camera.Transform.LocalRotation = Rotations.LookRotation(view.LookAt - view.Position, Vector3.UnitY);
        return camera.AddComponent(new VirtualCamera { Priority = priority, FieldOfView = MainSceneCameras.FieldOfView });
    }
}
