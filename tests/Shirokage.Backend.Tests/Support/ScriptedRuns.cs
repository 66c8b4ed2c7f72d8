using System.Collections.Concurrent;
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Input;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// Real runs to report: the game's main scene headless, played by a seeded scripted finger that drags
/// towards the nearest enemy and strikes when close for a while, then walks into the enemies until they
/// end the run, recorded by the game's own recorder at 60 frames a second. Each seed's run is played
/// once per test process.
/// </summary>
public static class ScriptedRuns
{
    private static readonly ConcurrentDictionary<(int Seed, int Level, WeaponType Weapon, int Seconds), Lazy<RunRecord>> Played = new();

    /// <summary>The record of the run <paramref name="seed"/> plays from <paramref name="level"/> with <paramref name="weapon"/>.</summary>
    public static RunRecord Play(int seed, int level = 1, WeaponType weapon = WeaponType.Waki, int activeSeconds = 15) =>
        Played.GetOrAdd((seed, level, weapon, activeSeconds), key => new Lazy<RunRecord>(() => PlayNow(key.Seed, key.Level, key.Weapon, key.Seconds))).Value;

    /// <summary>The record's file bytes naming the run and player, as the game sends them.</summary>
    public static byte[] Owned(RunRecord record, string runId, string playerId) =>
        RunRecordFormat.Write(record.WithOwner(new RunOwner(runId, playerId)));

    /// <summary>The seconds the record's frames last.</summary>
    public static double Seconds(RunRecord record) => record.Result.Frames / 60.0;

    private static RunRecord PlayNow(int seed, int level, WeaponType weapon, int activeSeconds)
    {
        var random = new Random(seed);
        var finger = new ScriptedInputSource();
        var world = new GameWorld(new GameWorldOptions { Seed = (ulong)seed, IsolatedInstances = true });
        using var scope = world.EnterScope();
        world.Input.Source = finger;
        MainSceneObjects? built = null;
        MainScene.Register(world, built: objects => built = objects);
        world.Scenes.LoadScene(MainScene.Name);
        world.Step(1 / 60f);
        var run = GameManager._Instance!;
        var recorder = built!.Recorder!;
        run.Player!.playerControlled!.InitializeWeapon(weapon, false);
        run.CurrLevel = level;
        run.StartNewGame();
        PlayOut(world, finger, recorder, run, random, activeSeconds * 60);
        return recorder.StopRecording() ?? recorder.LastRecord!;
    }

    /// <summary>
    /// Plays the run being recorded in <paramref name="world"/> to its end (at most ten minutes), a frame
    /// of 1/60 s at a time: towards the nearest enemy and striking when close for
    /// <paramref name="strikingFrames"/>, then walking into the enemies. <paramref name="betweenFrames"/>
    /// runs before each frame.
    /// </summary>
    public static void PlayOut(GameWorld world, ScriptedInputSource finger, RunRecorder recorder, GameManager run, Random random, int strikingFrames, Action<int>? betweenFrames = null)
    {
        var centre = new Vector2(540, 960);
        var held = 0;
        for (var frame = 0; recorder.IsRecording && frame < 60 * 600; frame++)
        {
            betweenFrames?.Invoke(frame);
            var striking = frame < strikingFrames;
            var me = run.Player!.playerControlled!.Transform.Position;
            var nearest = run.EnemyList
                .Select(static e => e.ControlledPlayer?.Transform.Position)
                .Where(static p => p is not null)
                .Select(static p => p!.Value)
                .OrderBy(p => Vector3.DistanceSquared(p, me))
                .Cast<Vector3?>()
                .FirstOrDefault();
            if (nearest is { } enemy)
            {
                var toward = new Vector2(enemy.X - me.X, enemy.Z - me.Z);
                var distance = toward.Length();
                var direction = distance > 1e-3f ? toward / distance : Vector2.UnitX;
                // A little of the seed's own wobble, so each seed plays its own run.
                direction = Vector2.Normalize(direction + new Vector2((float)(random.NextDouble() - 0.5) * 0.3f, (float)(random.NextDouble() - 0.5) * 0.3f));
                if (!finger.IsDown())
                {
                    finger.Press(centre);
                    held = 0;
                }
                else
                {
                    finger.MoveTo(centre + (direction * 200));
                    held++;
                    // Let go to strike once close (or now and then anyway); never while walking into them.
                    if (striking && held > 3 && (distance < 3.5f || held > 90))
                    {
                        finger.Release();
                    }
                }
            }
            else if (finger.IsDown())
            {
                finger.Release();
            }
            world.Step(1 / 60f);
        }
    }
}
