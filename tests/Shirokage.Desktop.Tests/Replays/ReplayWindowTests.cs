using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Replays;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Replays;

/// <summary>
/// A run played in the window by a scripted mouse, then WATCH on its results: the replay draws the very
/// picture the run drew at the same frame, and at 4x it reaches the end in a quarter of the frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private const int ComparedFrame = 200;
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-replay-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Watch_draws_the_run_again_pixel_for_pixel_and_four_times_faster_at_4x()
    {
        var game = new WindowedMainScene();
        var recorder = game.Scene.Recorder!;
        var start = PointerScript.CentreOf(UIRect.Of(game.Scene.MainMenu.Start.SceneObject));
        var centre = PointerScript.FromCanvas(new System.Numerics.Vector2(540, 800));
        var script = new PointerScript().Idle(5).Click(start).Idle(30)
            .Hold(centre, 1).DragTo(centre + new System.Numerics.Vector2(60, -50), 20).Hold(centre + new System.Numerics.Vector2(60, -50), 30).Release()
            .Idle(30).Hold(centre, 1).DragTo(centre + new System.Numerics.Vector2(-70, 20), 15).Release().Idle(200);
        // The click's release is read in frame 8; the run is laid out at that frame's end and recorded from frame 9.
        const int startFrame = 8;
        long began = -1;
        var runShot = Path.Combine(folder, "run.png");
        // The run's picture at its 200th recorded frame (the window closes there).
        RunUntilShot(game, script, runShot, frame =>
        {
            if (began < 0 && recorder.IsRecording)
            {
                began = frame.Number - 1;
            }
        }, startFrame + ComparedFrame);
        Assert.Equal(startFrame, began);
        var record = recorder.StopRecording()!;
        Assert.Equal(ComparedFrame, record.FrameCount);

        // The run ends; its results come up with WATCH.
        game.Scene.Run.StartOnPlayerDeath();
        Assert.Equal(GamePhaseController.Phase.GameOver, game.Scene.Phases.currPhase);
        var watch = PointerScript.CentreOf(UIRect.Of(game.Scene.Watch!.Button!.SceneObject));
        const int clickAt = 90;
        var replayShot = Path.Combine(folder, "replay.png");
        // Down, down, up: the click lands in the third frame, and the next frame plays the first recorded one.
        var watched = new PointerScript().Idle(clickAt - 1).Click(watch).Idle(ComparedFrame + 10);
        long guestFrom = -1;
        RunUntilShot(game, watched, replayShot, frame =>
        {
            if (guestFrom < 0 && game.World.Guest is not null)
            {
                guestFrom = frame.Number;
            }
        }, clickAt + 2 + ComparedFrame);
        Assert.Equal(clickAt + 3, guestFrom);
        Assert.Equal(ComparedFrame, game.Scene.Watch.Watching!.Session.Frame);

        var run = Screenshot.Load(runShot);
        var replay = Screenshot.Load(replayShot);
        Assert.Equal((run.Width, run.Height), (replay.Width, replay.Height));
        var differing = 0;
        for (var y = 0; y < run.Height; y++)
        {
            for (var x = 0; x < run.Width; x++)
            {
                if (run.At(x, y) is var a && replay.At(x, y) is var b && (a.R != b.R || a.G != b.G || a.B != b.B))
                {
                    differing++;
                }
            }
        }
        Assert.True(differing == 0, $"{differing} pixels of the replay differ from the run's at frame {ComparedFrame}.");

        // Back to the results, then WATCH again at 4x.
        game.Scene.Watch.Watching.Leave();
        Assert.Null(game.World.Guest);
        var fourTimes = PointerScript.FromCanvas(ReplayControls.SpeedCentres[2]);
        var again = new PointerScript().Idle(10).Click(watch).Idle(5).Click(fourTimes).Idle(ComparedFrame);
        long fastFrom = -1;
        long fastFrame = 0;
        long endedAt = -1;
        game.Run(again, frame =>
        {
            var viewer = game.Scene.Watch.Watching;
            if (fastFrom < 0 && viewer is { Pace: 4 })
            {
                fastFrom = frame.Number;
                fastFrame = viewer.Session.Frame;
            }
            if (endedAt < 0 && viewer is { Session.Finished: true })
            {
                endedAt = frame.Number;
            }
        });
        Assert.True(fastFrom > 0 && endedAt > 0, "The replay did not play to its end at 4x.");
        var expected = (ComparedFrame - fastFrame) / 4.0;
        Assert.InRange(endedAt - fastFrom, expected - 1, expected + 1);
    }

    private static void RunUntilShot(WindowedMainScene game, PointerScript script, string path, Action<HostFrame> beforeFrame, int shotFrame)
    {
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            ScreenshotPath = path,
            ScreenshotFrames = shotFrame,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
            BeforeFrame = beforeFrame,
        });
        Assert.Equal(path, result.ScreenshotPath);
    }
}
