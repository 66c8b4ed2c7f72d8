using System.Numerics;
using Shirokage.Engine.Input;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Tests.Buffs;
using Shirokage.Game.Tests.Play;
using BuffType = Shirokage.Game.Run.BuffDatabase.BuffType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

/// <summary>
/// A run of the real main scene played by seeded random input (drags and strikes with the finger, steering
/// and striking with the keys, a pause now and then) at seeded frame times, recorded by the game's own
/// recorder. Each frame's state hash is kept to hold a replay against.
/// </summary>
internal sealed class RandomRun
{
    private static readonly InputKey[] PlayKeys = [InputKey.W, InputKey.A, InputKey.S, InputKey.D, InputKey.Space];
    private readonly Random random;
    private float minDelta;
    private float maxDelta;
    private int gestureFrames;
    private Vector2 target;

    /// <summary>A game to play runs in one after another, as a player retries.</summary>
    public RandomRun(int seed)
    {
        random = new Random(seed);
        Buffs = new BuffRunGame();
        // Offline the shop leaves the skip out; the selection lists what the run controller has when it first opens.
        Buffs.Run.BuffsList.Add(BuffRunGame.FromTable(BuffType.Skip));
    }

    public BuffRunGame Buffs { get; }
    public MainSceneGame Game => Buffs.Main;
    public List<ulong> FrameHashes { get; } = [];

    /// <summary>Each frame's state in words, to show where a replay parts from the run.</summary>
    public List<string> States { get; } = [];
    public RunRecord? Record { get; private set; }

    /// <summary>Hears the number of frames recorded before each frame is stepped (to send the game something from outside).</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>Plays a run from <paramref name="level"/> with <paramref name="weapon"/> until it ends or <paramref name="maxFrames"/> pass (then the recording stops).</summary>
    public static RandomRun Play(int seed, int level, WeaponType weapon, int maxFrames, float minFps = 60, float maxFps = 60)
    {
        var run = new RandomRun(seed);
        run.PlayNext(level, weapon, maxFrames, minFps, maxFps);
        return run;
    }

    /// <summary>Plays the next run in this game (from wherever the last one ended).</summary>
    public RunRecord PlayNext(int level, WeaponType weapon, int maxFrames, float minFps = 60, float maxFps = 60)
    {
        minDelta = 1f / maxFps;
        maxDelta = 1f / minFps;
        FrameHashes.Clear();
        States.Clear();
        if (Game.Phases.currPhase != GamePhaseController.Phase.MainMenu)
        {
            if (Game.Finger.IsDown())
            {
                Game.Finger.Release();
            }
            foreach (var key in PlayKeys)
            {
                Game.Finger.LiftKey(key);
            }
            // Back to the menu with the arena emptied, as the pause panel's menu button leaves a run.
            Game.Run.ResetArena();
            Game.Phases.ChangePhase(GamePhaseController.Phase.MainMenu);
            Game.Game.RunFor(0.5f);
        }
        PlayRun(level, weapon, maxFrames);
        return Record!;
    }

    private void PlayRun(int level, WeaponType weapon, int maxFrames)
    {
        var manager = Game.Run;
        var recorder = Game.Scene.Recorder!;
        Game.Scene.Player.InitializeWeapon(weapon, false);
        // Later levels are reached as a player reaches them from the menu: with the skip buff.
        var chosen = new List<BuffType>();
        if (level > 1)
        {
            chosen.Add(BuffType.Skip);
            Buffs.Own((BuffType.Skip, 1));
            Buffs.Buff(BuffType.Skip).BuffValue = level;
        }
        foreach (var type in new[] { BuffType.HealthUp, BuffType.DoubleDamage, BuffType.Retry })
        {
            if (random.Next(4) == 0)
            {
                chosen.Add(type);
                Buffs.Own((type, 1));
            }
        }
        if (chosen.Count == 0)
        {
            manager.StartNewGame();
        }
        else
        {
            Buffs.OpenSelection();
            foreach (var type in chosen)
            {
                Buffs.Toggle(type).IsOn = true;
            }
            Buffs.Selection.StartButton!.Click();
        }
        Assert.True(recorder.IsRecording, "The run's recording did not begin.");
        while (recorder.IsRecording && recorder.FrameCount < maxFrames)
        {
            Drive();
            BeforeFrame?.Invoke(recorder.FrameCount);
            Step();
            if (recorder.IsRecording || recorder.LastRecord is { Result.Ending: not RunEnding.Stopped })
            {
                FrameHashes.Add(RunStateHash.Of(manager));
                States.Add(StateText.Of(manager));
            }
        }
        Record = recorder.IsRecording ? recorder.StopRecording() : recorder.LastRecord;
    }

    private void Step()
    {
        var delta = minDelta == maxDelta ? minDelta : (float)(minDelta + (random.NextDouble() * (maxDelta - minDelta)));
        Game.Game.World.Step(delta);
    }

    private void Drive()
    {
        var finger = Game.Finger;
        if (gestureFrames > 0)
        {
            gestureFrames--;
            if (finger.IsDown())
            {
                finger.MoveTo(target + new Vector2(random.Next(-20, 21), random.Next(-20, 21)));
                if (gestureFrames == 0)
                {
                    finger.Release();
                }
            }
            else if (gestureFrames == 0)
            {
                foreach (var key in PlayKeys)
                {
                    finger.LiftKey(key);
                }
            }
            return;
        }
        gestureFrames = random.Next(3, 40);
        switch (random.Next(10))
        {
            case < 6:
                var from = new Vector2(random.Next(200, 880), random.Next(300, 1400));
                finger.Press(from);
                target = from + new Vector2(random.Next(-400, 401), random.Next(-400, 401));
                break;
            case < 9:
                finger.HoldKey(new[] { InputKey.W, InputKey.A, InputKey.S, InputKey.D }[random.Next(4)]);
                if (random.Next(2) == 0)
                {
                    finger.HoldKey(InputKey.Space);
                }
                break;
            default:
                gestureFrames = random.Next(1, 10);
                // A press and release between two frames, as a quick player's tap reaches the window.
                if (random.Next(2) == 0)
                {
                    finger.TapKey(InputKey.Space);
                }
                break;
        }
    }
}
