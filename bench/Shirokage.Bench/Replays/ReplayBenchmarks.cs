using BenchmarkDotNet.Attributes;
using Shirokage.Engine.Input;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Bench.Replays;

/// <summary>
/// What recording costs the game a frame (the input's copy, the frame's encoding as changes, and the
/// state hash of the frame), with the finger steady and with the finger moving, on level 10.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class RecordingBenchmark
{
    private ReplayRig? rig;
    private readonly InputFrame frame = new() { ScreenWidth = 1080, ScreenHeight = 1920 };
    private readonly InputSnapshot snapshot = new();
    private RecordedFrameEncoder? encoder;
    private RecordWriter? writer;
    private int n;

    [GlobalSetup]
    public void SetUp()
    {
        rig = new ReplayRig(seed: 10, level: 10);
        rig.CalmEnemies();
        rig.Drive(60, steady: true);
        writer = new RecordWriter(1 << 20);
        encoder = new RecordedFrameEncoder(writer, 10);
        frame.Contacts.Add(new TouchContact(0, new System.Numerics.Vector2(500, 700)));
        frame.SetMouseButton(0, true);
    }

    [Benchmark(Description = "record a frame, steady finger")]
    public ulong SteadyFrame()
    {
        KeepSmall();
        snapshot.CopyFrom(frame);
        encoder!.Append(1 / 60f, snapshot, 10);
        return RunStateHash.Of(rig!.Run);
    }

    [Benchmark(Description = "record a frame, moving finger")]
    public ulong MovingFrame()
    {
        KeepSmall();
        n++;
        frame.Contacts[0] = new TouchContact(0, new System.Numerics.Vector2(500 + (n & 63), 700 - (n & 31)));
        frame.MousePosition = frame.Contacts[0].Position;
        snapshot.CopyFrom(frame);
        encoder!.Append(n % 2 == 0 ? 0.016667f : 0.016666f, snapshot, 10);
        return RunStateHash.Of(rig!.Run);
    }

    // A record's frames grow by a byte or a few a frame; millions of invocations would fill the memory.
    private void KeepSmall()
    {
        if (writer!.Length > 1 << 19)
        {
            writer.Clear();
        }
    }
}

/// <summary>
/// Replaying a recorded level-10 run (1200 frames of random play at 60 a second, 20 s) headless on one
/// thread; the time is per replayed frame, so the multiple of real time is 16.7 ms over it. Building the
/// replay's world is not counted (it is measured by <c>replay-size</c>).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MedianColumn]
public class ReplaySpeedBenchmark
{
    private RunRecord? record;
    private ReplaySession? session;

    [GlobalSetup]
    public void SetUp()
    {
        // The first seeded run that lives its 1200 frames.
        for (var seed = 17; record is null; seed++)
        {
            var rig = new ReplayRig(seed, level: 10);
            rig.Drive(Frames, steady: false);
            record = rig.Recorder.StopRecording();
        }
    }

    private const int Frames = 1200;

    [IterationSetup]
    public void Open() => session = ReplaySession.Open(record!);

    [Benchmark(Description = "replay a level-10 frame", OperationsPerInvoke = Frames)]
    public RunResult Replay() => session!.PlayToEnd();
}
