using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;

namespace Shirokage.Bench.Simulation;

/// <summary>
/// One headless frame of a late level: the run controller with 20 white areas and four walls on the
/// 30 x 30 floor, the player's fighter standing in the open (too tough to die, so the level never ends),
/// 13 enemies of the four behaviours with real blades (wakizashi, naginata and odachi), chasing,
/// searching, lying in wait and striking, and 20 arrows always in flight across the arena.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private const int WhiteAreas = 20;
    private const int ArrowsInFlight = 20;
    private readonly MemoryLogSink logLines = new();
    private GameWorld world = null!;
    private PlayerMovement player = null!;
    private Bow bow = null!;

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log();
        log.AddSink(logLines);
        world = new GameWorld(new GameWorldOptions { Seed = 45, Log = log });
        var tables = new SceneObject(world, "Tables");
        tables.AddComponent(new BackendDatabase { WeaponData = WeaponContent.Build() });
        world.Spawn(tables);
        var floor = ArenaFloor.Create(world);
        var walls = ArenaWalls.Create(world);
        player = CharacterTemplate.Player().Instantiate(world, new Vector3(0, 1, -4), Quaternion.Identity);
        var steering = player.SceneObject.AddComponent(new PlayerController { playerControlled = player });
        player.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
        // Enough for every hit of a long run, and below 2^24 so each one-point hit still shows in a float.
        player.MaxHealth = 16_000_000f;
        player.Health = player.MaxHealth;

        var managerObject = new SceneObject(world, "GameManager");
        var run = managerObject.AddComponent<GameManager>();
        run.Player = steering;
        run.FightArea = floor.Transform;
        run.Walls = walls;
        run.WhitePrefab = WhiteAreaTemplate.Create();
        run.BlackEnemyMat = EnemyLook.BlackEnemyMat();
        run.PhaseController = new SceneObject(world, "Phases").AddComponent<GamePhaseController>();
        world.Spawn(floor);
        foreach (var wall in walls)
        {
            world.Spawn(wall.SceneObject);
        }
        world.Spawn(run.PhaseController.SceneObject);
        world.Spawn(managerObject);
        run.PhaseController.ChangePhase(GamePhaseController.Phase.Gameplay);

        for (var i = 0; i < WhiteAreas; i++)
        {
            var angle = i * MathF.Tau / WhiteAreas;
            run.CreateWhiteArea(11 * MathF.Cos(angle), 11 * MathF.Sin(angle), 2 + (i % 3), Vector3.Zero);
        }
        var template = EnemyTemplates.Create();
        Add<PatrolAI>(run, template, new Vector3(-10, 1, 10), WeaponDatabase.WeaponType.Naginata);
        Add<PatrolAI>(run, template, new Vector3(10, 1, 10), WeaponDatabase.WeaponType.Waki);
        Add<PatrolAI>(run, template, new Vector3(0, 1, 12), WeaponDatabase.WeaponType.Naginata);
        Add<StraightAI>(run, template, new Vector3(-12, 1, 0), WeaponDatabase.WeaponType.Odachi).AttackDistance = 2;
        Add<StraightAI>(run, template, new Vector3(12, 1, 0), WeaponDatabase.WeaponType.Waki);
        Add<StraightAI>(run, template, new Vector3(-6, 1, -12), WeaponDatabase.WeaponType.Naginata);
        Add<StraightAI>(run, template, new Vector3(6, 1, -12), WeaponDatabase.WeaponType.Odachi);
        Add<ZigZagAI>(run, template, new Vector3(-12, 1, 8), WeaponDatabase.WeaponType.Waki);
        Add<ZigZagAI>(run, template, new Vector3(12, 1, -8), WeaponDatabase.WeaponType.Odachi).AttackDistance = 2;
        Add<ZigZagAI>(run, template, new Vector3(8, 1, 12), WeaponDatabase.WeaponType.Naginata);
        Add<AmbushAI>(run, template, new Vector3(-3, 1, 3), WeaponDatabase.WeaponType.Waki);
        Add<AmbushAI>(run, template, new Vector3(3, 1, 3), WeaponDatabase.WeaponType.Odachi);
        Add<AmbushAI>(run, template, new Vector3(0, 1, 6), WeaponDatabase.WeaponType.Naginata);
        run.ChangeWallsToBattleArena(true);

        // An archer in the middle, outside the level's roll so the level never ends, shooting at the player's
        // side: its arrows sweep every frame, strike the player or vanish past 60 units, and are replaced.
        var archer = template.Instantiate(world, new Vector3(0, 1, 0), Quaternion.Identity);
        archer.InitializeWeapon(WeaponDatabase.WeaponType.Bow, false);
        bow = (Bow)archer.CurrWeapon!;
        bow.CheckMask = "MainPlayer";
        archer.SceneObject.AddComponent(new Volley { Bow = bow, Count = ArrowsInFlight });

        // Warm up: starts, the walls rising, the first chases and strikes, lazily grown buffers.
        world.RunFor(5f, Frame);
        EnsureHealthyLevel();
    }

    /// <summary>A component that throws is logged and skipped, which would make a frame look cheap: refuse to measure that.</summary>
    private void EnsureHealthyLevel()
    {
        foreach (var (level, message) in logLines.Lines)
        {
            if (level == LogLevel.Error)
            {
                throw new InvalidOperationException($"The level logged an error while warming up: {message}");
            }
        }
        if (player.Health >= player.MaxHealth)
        {
            throw new InvalidOperationException("No enemy struck the player while warming up: the level is not being played.");
        }
        if (bow.MovingArrow.Count != ArrowsInFlight)
        {
            throw new InvalidOperationException($"{bow.MovingArrow.Count} arrows in flight, not {ArrowsInFlight}.");
        }
    }

    [Benchmark]
    public void LevelFrame() => world.Step(Frame);

    /// <summary>Keeps the bow's flight list full, fanning the new arrows round the compass.</summary>
    private sealed class Volley : Component
    {
        public Bow? Bow;
        public int Count;
        private int shot;

        protected override void OnFrame()
        {
            if (Bow?.SavedArrow is not { } arrow)
            {
                return;
            }
            while (Bow.MovingArrow.Count < Count)
            {
                var heading = shot++ * 2.3999632f;
                var direction = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
                Bow.MovingArrow.Add(arrow.Instantiate(World, Transform.Position, Rotations.LookRotation(direction, Vector3.UnitY)).SceneObject);
            }
        }
    }

    private T Add<T>(GameManager run, Template<PlayerMovement> template, Vector3 position, WeaponDatabase.WeaponType weapon)
        where T : EnemyController, new()
    {
        var character = template.Instantiate(world, position, Quaternion.Identity);
        var behaviour = character.SceneObject.AddComponent(new T { ControlledPlayer = character });
        character.InitializeWeapon(weapon, false);
        run.SetupEnemy(behaviour);
        return behaviour;
    }
}
