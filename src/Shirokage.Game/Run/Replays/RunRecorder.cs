using Shirokage.Engine.Core;
using Shirokage.Engine.Input;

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
    private RecordingInputSource? source;
    private RecordedFrameEncoder? encoder;
    private RunStart? start;
    private GameManager? run;
    private float pendingMoveSpeed;
    private int frameCount;
    private ulong chain;
    private bool recording;
    private bool inputSeen;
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

    protected override void OnCreate()
    {
        WrapSource();
        World.Loop.EndOfFrame += OnEndOfFrame;
    }

    protected override void OnStart() => Listen();

    protected override void OnDestroy()
    {
        World.Loop.EndOfFrame -= OnEndOfFrame;
        if (phases is not null)
        {
            phases.PhaseChanged -= OnPhaseChanged;
        }
        if (source is not null && World.Input.Source == source)
        {
            World.Input.Source = source.Inner;
        }
    }

    internal void OnInputRead(InputFrame frame)
    {
        pending.CopyFrom(frame);
        pendingMoveSpeed = run?.Player?.playerControlled?.MoveSpeed ?? 0;
        inputSeen = true;
    }

    private void WrapSource()
    {
        if (source is null || World.Input.Source != source)
        {
            source = new RecordingInputSource(World.Input.Source, this);
            World.Input.Source = source;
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
        inputSeen = false;
        Listen();
        // A window opened since (or a test's script) may have put its own source in: the next frame's
        // input must pass here too, for a run that begins in it has its frame before as its lead-in.
        WrapSource();
    }

    private void BeginRun(GameManager live)
    {
        run = live;
        start = RunStarter.Capture(live, pending);
        RunStarter.Begin(live, start, enterPlay: false);
        // The input of the run's frames must come through the recorder, whoever set the source since.
        WrapSource();
        frames.Clear();
        encoder = new RecordedFrameEncoder(frames, start.MoveSpeed);
        frameCount = 0;
        chain = 0;
        recording = true;
    }

    private void RecordFrame(GamePhaseController.Phase phase)
    {
        if (!inputSeen || run is null)
        {
            World.Log.Warning("A frame's input did not pass the run recorder; this run is not recorded.");
            recording = false;
            WrapSource();
            return;
        }
        encoder!.Append(Time.UnscaledDeltaTime, pending, pendingMoveSpeed);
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
            // Compressing and writing take milliseconds: not in a frame.
            _ = Task.Run(() => store.Save(record));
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
