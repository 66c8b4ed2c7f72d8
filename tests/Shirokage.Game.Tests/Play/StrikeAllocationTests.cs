using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Play;

/// <summary>
/// A level in play allocates nothing per frame once warmed up, though its enemies wind up, strike,
/// recover and are staggered again and again: their behaviours' and weapons' routines are run anew on
/// every strike, never made anew. Level 45 as the roster builds it (13 enemies with their real
/// behaviours and weapons), the fighter too tough to die.
/// </summary>
public sealed class StrikeAllocationTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Strikes_of_a_warmed_up_level_allocate_nothing()
    {
        var errors = new ErrorsOnly();
        var log = new Log();
        log.AddSink(errors);
        // Its own one-of instances: another test's live managers (sound, pop-ups) would otherwise answer this world's calls.
        var world = new GameWorld(new GameWorldOptions { Seed = 45, Log = log, IsolatedInstances = true });
        var tables = new SceneObject(world, "Tables");
        tables.AddComponent(new BackendDatabase { WeaponData = WeaponContent.Build() });
        world.Spawn(tables);
        var floor = ArenaFloor.Create(world);
        var walls = ArenaWalls.Create(world);
        var player = CharacterTemplate.Player().Instantiate(world, FirstArenaTemplate.PlayerStart, Quaternion.Identity);
        var steering = player.SceneObject.AddComponent(new PlayerController { playerControlled = player });
        player.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
        var run = new SceneObject(world, "GameManager").AddComponent(RunControllerContent.Create());
        run.Player = steering;
        run.FightArea = floor.Transform;
        run.Walls = walls;
        run.PhaseController = new SceneObject(world, "Phases").AddComponent<GamePhaseController>();
        world.Spawn(floor);
        foreach (var wall in walls)
        {
            world.Spawn(wall.SceneObject);
        }
        world.Spawn(run.PhaseController.SceneObject);
        world.Spawn(run.SceneObject);
        run.StartNewGame();
        world.Step(Frame);
        run.GoToLevel(45);
        player.MaxHealth = player.Health = 1_000_000f;
        // The first strikes, lazily grown buffers.
        world.RunFor(40f, Frame);
        var healthBefore = player.Health;

        // Three windows of 400 frames: an allocation of the game's own comes back in every window, while
        // a one-off from outside the world (a shared pool trimmed by another test's collection) shows in one.
        var windows = new long[3];
        for (var window = 0; window < windows.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 400; frame++)
            {
                world.Step(Frame);
            }
            windows[window] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocated = windows.Min();

        Assert.Null(errors.First);
        Assert.Equal(13, run.EnemyList.Count);
        Assert.True(player.Health < healthBefore, "No enemy struck while measured.");
        Assert.Equal(0, allocated);
    }

    private sealed class ErrorsOnly : ILogSink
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
}
