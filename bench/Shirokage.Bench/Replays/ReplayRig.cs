using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Input;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Bench.Replays;

/// <summary>
/// The real main scene headless with a scripted finger, a run started on a chosen level (as the skip
/// buff starts one) and recorded by the game's own recorder. <see cref="Drive"/> plays it with random
/// drags and strikes, or with no input at all (steady), at window-like frame times: 60 a second, a few
/// tenths of a millisecond either way, in whole microseconds as the window measures them.
/// </summary>
internal sealed class ReplayRig
{
    private readonly Random random;
    private int gesture;
    private Vector2 target;

    public ReplayRig(int seed, int level)
    {
        random = new Random(seed);
        // A new game in this process: the one-of instances of an earlier rig's world are forgotten.
        RegisteredInstanceSlots.ClearShared();
        World = new GameWorld(new GameWorldOptions { Seed = (ulong)seed });
        World.Input.Source = Finger;
        MainSceneObjects? built = null;
        MainScene.Register(World, built: objects => built = objects);
        World.Scenes.LoadScene(MainScene.Name);
        Scene = built!;
        World.Step(1 / 60f);
        Run.StartNewGame();
        if (level > 1)
        {
            // Begun again on the level, as a run the skip buff took there begins.
            Scene.Recorder!.StopRecording();
            Run.CurrLevel = level;
            Scene.Phases.ChangePhase(GamePhaseController.Phase.MainMenu);
            Scene.Phases.ChangePhase(GamePhaseController.Phase.Gameplay);
        }
    }

    public GameWorld World { get; }
    public MainSceneObjects Scene { get; }
    public ScriptedInputSource Finger { get; } = new();
    public GameManager Run => GameManager._Instance!;
    public RunRecorder Recorder => Scene.Recorder!;

    /// <summary>Steps frames of play; stops early when the run ends.</summary>
    public int Drive(int frames, bool steady)
    {
        var played = 0;
        for (; played < frames && Recorder.IsRecording; played++)
        {
            if (!steady)
            {
                Gesture();
            }
            World.Step(FrameTime());
        }
        return played;
    }

    /// <summary>The enemies stop acting (for runs that must last: a record's size does not depend on them).</summary>
    public void CalmEnemies()
    {
        foreach (var enemy in Run.EnemyList)
        {
            enemy.Enabled = false;
        }
    }

    private float FrameTime() => (float)(Math.Round(((1 / 60.0) + ((random.NextDouble() - 0.5) * 0.0006)) * 1e6) / 1e6);

    private void Gesture()
    {
        if (gesture > 0)
        {
            gesture--;
            if (Finger.IsDown())
            {
                Finger.MoveTo(target);
                if (gesture == 0)
                {
                    Finger.Release();
                }
            }
            return;
        }
        gesture = random.Next(5, 40);
        if (random.Next(3) > 0)
        {
            var from = new Vector2(random.Next(200, 880), random.Next(300, 1400));
            Finger.Press(from);
            target = from + new Vector2(random.Next(-400, 401), random.Next(-400, 401));
        }
    }
}
