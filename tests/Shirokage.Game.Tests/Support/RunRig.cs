using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Game.AI;
using Shirokage.Game.Audio;
using Shirokage.Game.Character;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Tests.Support;

/// <summary>
/// The least of a main scene that a run needs: the tables with the game's sounds, the audio manager,
/// the player's character with its steering, a 20 x 30 floor, the HUD and game-over screens, one wall,
/// the run controller and the phase controller, made in the scene's creation order.
/// </summary>
public sealed class RunRig
{
    public const string SceneName = "MainScene";

    /// <summary>Where the player's character stands when the scene is built.</summary>
    public static readonly Vector3 PlayerStart = new(0, 1, -4);

    public static readonly Template<WhiteArea> WhiteAreaTemplate = new("WhiteArea", world =>
        new SceneObject(world, "WhiteArea").AddComponent<WhiteArea>());

    private RunRig(GameWorld world)
    {
        World = world;
        Tables = new SceneObject(world, "Tables").AddComponent<BackendDatabase>();
        Tables.SoundData = TestSounds.GameTable();
        Audio = new SceneObject(world, "Audio").AddComponent<AudioManager>();
        var player = new SceneObject(world, "Player", Layers.MainPlayer);
        player.Transform.LocalPosition = PlayerStart;
        Character = player.AddComponent<PlayerMovement>();
        Steering = player.AddComponent<PlayerController>();
        Steering.playerControlled = Character;
        Camera = new SceneObject(world, "CameraRig").AddComponent<CameraController>();
        var floor = new SceneObject(world, "Floor");
        floor.Transform.LocalScale = new Vector3(20, 1, 30);
        Floor = floor.Transform;
        Hud = new SceneObject(world, "HUD").AddComponent<GameplayUIManager>();
        GameOver = new SceneObject(world, "GameOver").AddComponent<GameOverManager>();
        Wall = new SceneObject(world, "Wall").AddComponent<WallManager>();
        FirstAreaInScene = new SceneObject(world, "FirstAreaInScene");
        Manager = new SceneObject(world, "GameManager").AddComponent<GameManager>();
        Phases = new SceneObject(world, "Phases").AddComponent<GamePhaseController>();
        Phases.GameOverUI = GameOver;
        Phases.GameplayUI = Hud;
        Manager.Player = Steering;
        Manager.FightArea = Floor;
        Manager.GameUIManager = Hud;
        Manager.PhaseController = Phases;
        Manager.Walls = [Wall];
        Manager.WhitePrefab = WhiteAreaTemplate;
        Manager.FirstAreaInScene = FirstAreaInScene;
    }

    public GameWorld World { get; }
    public BackendDatabase Tables { get; }
    public AudioManager Audio { get; }
    public PlayerMovement Character { get; }
    public PlayerController Steering { get; }
    public CameraController Camera { get; }
    public Transform Floor { get; }
    public GameplayUIManager Hud { get; }
    public GameOverManager GameOver { get; }
    public WallManager Wall { get; }
    public SceneObject FirstAreaInScene { get; }

    /// <summary>The run controller this scene built (after a reload, the copy that hands over).</summary>
    public GameManager Manager { get; }
    public GamePhaseController Phases { get; }

    /// <summary>Loads the main scene (again) into the game and answers what it built.</summary>
    public static RunRig Load(HeadlessGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        RunRig? rig = null;
        game.World.Scenes.Register(SceneName, (world, _) => rig = new RunRig(world));
        game.World.Scenes.LoadScene(SceneName);
        return rig ?? throw new InvalidOperationException(
            "The main scene was not built: " + string.Join(Environment.NewLine, game.LogLines.Lines.Select(static l => l.Message)));
    }

    /// <summary>An enemy registered with the run, as the roster would: in the list, reporting its death to the run.</summary>
    public EnemyController AddEnemy(Vector3 position)
    {
        var enemy = World.CreateObject("Enemy", position, Layers.EnemyPlayer).AddComponent<EnemyController>();
        var run = GameManager._Instance!;
        run.EnemyList.Add(enemy);
        enemy.OnPlayerDeath = run.OnEnemyDeath;
        return enemy;
    }

    /// <summary>The enemy's controller reports its character's death.</summary>
    public static void Kill(EnemyController enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        enemy.OnPlayerDeath?.Invoke(enemy);
    }
}
