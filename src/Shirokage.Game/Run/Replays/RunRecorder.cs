using Shirokage.Engine.Core;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// Records every run while it is played. When play begins it builds the run afresh from a new start
/// (<see cref="RunStarter"/>, between two frames), then keeps each frame's time step and input as the
/// simulation saw them, as changes from the frame before, until the run ends in the results or back on
/// the menu. The finished record is <see cref="LastRecord"/> and goes to <see cref="Finished"/>.
/// </summary>
public sealed class RunRecorder : Component
{
    private readonly InputSnapshot pending = new();
    private readonly RecordWriter frames = new(64 * 1024);
    private RecordedFrameEncoder? encoder;
    private RunStart? start;
    private GameManager? run;
    private int frameCount;
    private ulong chain;
    private bool recording;
    private GamePhaseController? phases;
    private bool startPending;

    /// <summary>Hash every frame's state into the result's chain (costs about a microsecond a frame).</summary>
    public bool HashFrames = true;

    /// <summary>Where finished records are kept (written off the main thread); none in tests and replays.</summary>
    public RunRecordStore? Store;

    /// <summary>Hears every finished record, on the main thread.</summary>
    public Action<RunRecord>? Finished;

    /// <summary>The last run recorded to its end.</summary>
    public RunRecord? LastRecord { get; private set; }

    /// <summary>A run is being recorded.</summary>
    public bool IsRecording => recording;

    /// <summary>Frames recorded of the current run.</summary>
    public int FrameCount => frameCount;

    protected override void OnCreate() => World.Loop.EndOfFrame += OnEndOfFrame;

    protected override void OnStart() => Listen();

    protected override void OnDestroy()
    {
        World.Loop.EndOfFrame -= OnEndOfFrame;
        if (phases is not null)
        {
            phases.PhaseChanged -= OnPhaseChanged;
        }
    }

    // The phase controller of the live run (a reloaded scene brings a new one).
    private void Listen()
    {
        var current = GameManager._Instance?.PhaseController;
        if (current == phases)
        {
            return;
        }
        if (phases is not null)
        {
            phases.PhaseChanged -= OnPhaseChanged;
        }
        phases = current;
        if (phases is not null)
        {
            phases.PhaseChanged += OnPhaseChanged;
        }
    }

    // Play begins: between frames the run is laid out at once; during a frame (a button's click), as soon
    // as the frame is over, so that no part of a frame runs on the old run and part on the new.
    private void OnPhaseChanged(GamePhaseController.Phase phase)
    {
        if (phase != GamePhaseController.Phase.Gameplay || recording || !Enabled)
        {
            return;
        }
        if (World.Loop.InFrame)
        {
            startPending = true;
        }
        else if (GameManager._Instance is { } live)
        {
            BeginRun(live);
        }
    }

    private void OnEndOfFrame()
    {
        var live = GameManager._Instance;
        var phase = live?.PhaseController?.currPhase ?? GamePhaseController.Phase.MainMenu;
        if (recording)
        {
            RecordFrame(phase);
        }
        else if (startPending && phase == GamePhaseController.Phase.Gameplay && live is not null)
        {
            BeginRun(live);
        }
        startPending = false;
        Listen();
    }

    private void BeginRun(GameManager live)
    {
        run = live;
        // The frame just read (or, between frames, the last one) is the run's lead-in.
        pending.CopyFrom(World.Input.Frame);
        start = RunStarter.Capture(live, pending);
        RunStarter.Begin(live, start, enterPlay: false);
        frames.Clear();
        encoder = new RecordedFrameEncoder(frames, start.MoveSpeed);
        frameCount = 0;
        chain = 0;
        recording = true;
    }

    private void RecordFrame(GamePhaseController.Phase phase)
    {
        // The frame's input as the source reported it, and the running speed the frame began with (only
        // the service's answers, run before the frame, change it).
        pending.CopyFrom(World.Input.Frame);
        encoder!.Append(Time.UnscaledDeltaTime, pending, run!.Player?.playerControlled?.MoveSpeed ?? 0);
        frameCount++;
        if (HashFrames)
        {
            chain = RunStateHash.Chain(chain, RunStateHash.Of(run));
        }
        if (phase != GamePhaseController.Phase.Gameplay)
        {
            Finish(phase == GamePhaseController.Phase.GameOver ? RunEnding.Died : RunEnding.Left);
        }
    }

    private void Finish(RunEnding ending)
    {
        recording = false;
        var result = ResultOf(run!, ending, frameCount, HashFrames ? chain : 0);
        var record = new RunRecord(GameVersion.Current, start!, frames.Written.ToArray(), frameCount, result);
        LastRecord = record;
        if (Store is { } store)
        {
            _ = store.SaveInBackground(record);
        }
        Finished?.Invoke(record);
    }

    /// <summary>Ends the record of the run being played here and now, the run going on unrecorded.</summary>
    public RunRecord? StopRecording()
    {
        if (!recording)
        {
            return null;
        }
        Finish(RunEnding.Stopped);
        return LastRecord;
    }

    internal static RunResult ResultOf(GameManager run, RunEnding ending, int frames, ulong hash) =>
        new(ending, run.CurrLevel, run.EnemiesKilled, run.ComboMultiplier, run.HighestCombo, run.TimeOutside, run.GameplayTime, frames, hash);
}
