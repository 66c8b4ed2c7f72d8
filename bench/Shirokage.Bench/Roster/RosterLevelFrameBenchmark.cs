using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;

namespace Shirokage.Bench.Roster;

/// <summary>
/// One headless frame of level 45 as the roster builds it: the run controller reaches the level by the
/// level skip, which lays out that level's white areas and its 13 enemies with their real behaviours and
/// weapons, inside the four walls of the 30 x 30 floor; the fighter stands in the open, too tough to die,
/// so the level never ends. With more enemies, the extra ones are built by the roster from the level's
/// pools round the fighter, to show how the frame's cost grows with the number of characters. A thousand
/// characters need more floor than the arena has, so there every body presses on its neighbours in
/// every push pass: the cost per enemy rises with that crowding, not with the number of pairs.
/// </summary>
[MemoryDiagnoser]
public class RosterLevelFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private const int Level = 45;
    private readonly ErrorLines logLines = new();
    private GameWorld world = null!;
    private PlayerMovement player = null!;

    /// <summary>The level's run controller, for reading its state.</summary>
    public GameManager Run { get; private set; } = null!;

    [Params(13, 100, 1000)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log();
        log.AddSink(logLines);
        world = new GameWorld(new GameWorldOptions { Seed = Level, Log = log });
        var tables = new SceneObject(world, "Tables");
        tables.AddComponent(new BackendDatabase { WeaponData = WeaponContent.Build() });
        world.Spawn(tables);
        var floor = ArenaFloor.Create(world);
        var walls = ArenaWalls.Create(world);
        player = CharacterTemplate.Player().Instantiate(world, FirstArenaTemplate.PlayerStart, Quaternion.Identity);
        var steering = player.SceneObject.AddComponent(new PlayerController { playerControlled = player });
        player.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);

        var managerObject = new SceneObject(world, "GameManager");
        var run = managerObject.AddComponent(RunControllerContent.Create());
        run.Player = steering;
        run.FightArea = floor.Transform;
        run.Walls = walls;
        Run = run;
        run.PhaseController = new SceneObject(world, "Phases").AddComponent<GamePhaseController>();
        world.Spawn(floor);
        foreach (var wall in walls)
        {
            world.Spawn(wall.SceneObject);
        }
        world.Spawn(run.PhaseController.SceneObject);
        world.Spawn(managerObject);

        run.StartNewGame();
        world.Step(Frame);
        run.GoToLevel(Level);
        if (run.EnemyList.Count != 13)
        {
            throw new InvalidOperationException($"Level {Level} was built with {run.EnemyList.Count} enemies, not 13.");
        }
        var random = world.Random;
        for (var i = run.EnemyList.Count; i < Enemies; i++)
        {
            var pool = i % 2 == 0 ? run.EnemyIntroducedB : run.EnemyIntroducedC;
            var (x, z) = run.SpawnPointAroundPlayer(random.Range(0f, 360f), random.Range(GameManager.FarMinDistance, GameManager.FarMaxDistance));
            run.CreateEnemy(x, z, pool[random.Range(0, pool.Count)]);
        }
        // Enough for every hit of a long run, and below 2^24 so each one-point hit still shows in a float.
        player.MaxHealth = 16_000_000f;
        player.Health = player.MaxHealth;

        // Warm up: starts, the walls rising, the first chases and strikes, lazily grown buffers.
        world.RunFor(5f, Frame);
        EnsureHealthyLevel(run);
    }

    /// <summary>A component that throws is logged and skipped, which would make a frame look cheap: refuse to measure that.</summary>
    private void EnsureHealthyLevel(GameManager run)
    {
        if (logLines.First is { } message)
        {
            throw new InvalidOperationException($"The level logged an error while warming up: {message}");
        }
        if (run.EnemyList.Count != Enemies)
        {
            throw new InvalidOperationException($"{run.EnemyList.Count} enemies in play, not {Enemies}.");
        }
        if (player.Health >= player.MaxHealth)
        {
            throw new InvalidOperationException("No enemy struck the player while warming up: the level is not being played.");
        }
    }

    [Benchmark]
    public void LevelFrame() => world.Step(Frame);
}

/// <summary>
/// Keeps only the first error: a sink that kept every line would grow by the strikes' trace lines for
/// as long as the level is played, and the benchmark would count that list's growth as the game's.
/// </summary>
internal sealed class ErrorLines : ILogSink
{
    public string? First { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            First ??= message;
        }
    }
}
