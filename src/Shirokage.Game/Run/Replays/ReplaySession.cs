using Shirokage.Engine;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Content.Scenes;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// A recorded run played again in a world of its own: the main scene built headless with registered
/// instances of its own (so it runs beside the game, or beside other replays on other threads), the run
/// laid out from the record's start, then one recorded frame per <see cref="StepFrame"/>.
/// </summary>
public sealed class ReplaySession
{
    private readonly RecordedFrameDecoder frames;
    private readonly ReplayInputSource source;

    private ReplaySession(RunRecord record, GameWorld world, MainSceneObjects scene, GameManager run)
    {
        Record = record;
        World = world;
        Scene = scene;
        Run = run;
        frames = record.ReadFrames();
        var player = run.Player?.playerControlled;
        source = new ReplayInputSource(frames, player);
        TotalSeconds = SumOfSteps(record);
        using (world.EnterScope())
        {
            world.Loop.RestoreClock(record.Start.Clock);
            // The frame before the first: from it the first frame's finger phases and key edges follow.
            world.Input.Source = new SnapshotInputSource(record.Start.LeadIn);
            world.Input.Update();
            world.Input.Source = source;
            RunStarter.Begin(run, record.Start, enterPlay: true);
        }
        ReadAhead();
    }

    public RunRecord Record { get; }

    /// <summary>The replay's world; the window draws it while a replay is watched.</summary>
    public GameWorld World { get; }
    public MainSceneObjects Scene { get; }
    public GameManager Run { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => Frame >= Record.FrameCount;

    /// <summary>The state hash after the last frame played.</summary>
    public ulong FrameHash { get; private set; }

    /// <summary>The chain of every played frame's state hash.</summary>
    public ulong Chain { get; private set; }

    /// <summary>The time step of the next frame (0 when none is left).</summary>
    public float NextDelta { get; private set; }

    /// <summary>Real seconds the recorded frames took, and those played so far.</summary>
    public double TotalSeconds { get; }
    public double PlayedSeconds { get; private set; }

    /// <summary>
    /// Builds the replay's world. <paramref name="configure"/> can set the world up before the scene is
    /// built (the window shares its pictures, say); <paramref name="log"/> hears the replay's log.
    /// </summary>
    public static ReplaySession Open(RunRecord record, Log? log = null, Action<GameWorld>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        log ??= new Log();
        var world = new GameWorld(new GameWorldOptions
        {
            Seed = record.Start.Seed,
            Log = log,
            Preferences = PreferenceStore.InMemory(log),
            IsolatedInstances = true,
        });
        MainSceneObjects? built = null;
        using (world.EnterScope())
        {
            configure?.Invoke(world);
            MainScene.Register(world, built: objects => built = objects);
            world.Scenes.LoadScene(MainScene.Name);
            // One empty frame starts the scene's components, as the game's had long been when its run began.
            world.Loop.Step(0);
            var run = GameManager._Instance;
            if (built is null || run is null)
            {
                throw new InvalidOperationException("The main scene could not be built for the replay.");
            }
            // A replay is not a new run to record.
            if (built.Recorder is { } recorder)
            {
                world.Destroy(recorder.SceneObject);
            }
            return new ReplaySession(record, world, built, run);
        }
    }

    /// <summary>Plays the next recorded frame; false when there is none.</summary>
    public bool StepFrame()
    {
        if (Finished)
        {
            return false;
        }
        using (World.EnterScope())
        {
            // The window may have put its own source in; the recorded frames are the ones played.
            var previous = World.Input.Source;
            World.Input.Source = source;
            World.Loop.Step(NextDelta);
            World.Input.Source = previous == source ? source : previous;
            Frame++;
            PlayedSeconds += NextDelta;
            FrameHash = RunStateHash.Of(Run);
            Chain = RunStateHash.Chain(Chain, FrameHash);
        }
        ReadAhead();
        return true;
    }

    private void ReadAhead()
    {
        if (Finished)
        {
            NextDelta = 0;
            return;
        }
        frames.Next();
        NextDelta = frames.Delta;
    }

    private static double SumOfSteps(RunRecord record)
    {
        var all = record.ReadFrames();
        var sum = 0.0;
        for (var i = 0; i < record.FrameCount; i++)
        {
            all.Next();
            sum += all.Delta;
        }
        if (!all.AtEnd)
        {
            throw RecordReader.Damaged("more frames follow than it says it holds");
        }
        return sum;
    }

    /// <summary>Plays every frame left.</summary>
    public RunResult PlayToEnd()
    {
        while (StepFrame())
        {
        }
        return Result();
    }

    /// <summary>The run as it stands after the frames played.</summary>
    public RunResult Result()
    {
        var ending = Run.PhaseController?.currPhase switch
        {
            GamePhaseController.Phase.GameOver => RunEnding.Died,
            GamePhaseController.Phase.Gameplay => RunEnding.Stopped,
            _ => RunEnding.Left,
        };
        return RunRecorder.ResultOf(Run, ending, Frame, Chain);
    }

    /// <summary>The run has ended (results or menu) after the frames played.</summary>
    public bool RunOver => Run.PhaseController?.currPhase != GamePhaseController.Phase.Gameplay;
}
