using BenchmarkDotNet.Attributes;

namespace Shirokage.Bench.Drawing;

/// <summary>
/// One frame of the first arena in play at 540 x 960, unpaced (the frame-rate setting is lifted), with everything a fight leaves on screen: the
/// fighter drawn large with its ink outline, running and striking round a circle under the joystick ring,
/// ink splats of six kills on the floor and the camera shaking. Needs a display: run under xvfb-run.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
[MedianColumn]
public class FirstArenaFrameBenchmark
{
    private PlayWindow? play;

    [GlobalSetup]
    public void SetUp()
    {
        play = new PlayWindow();
        var run = play.Run;
        // Only the fighter moves: nothing strikes it down while the frames are timed.
        foreach (var enemy in run.EnemyList)
        {
            play.World.Destroy(enemy.SceneObject);
        }
        run.EnemyList.Clear();
        play.SplashAround();
        play.Play(30);
    }

    [Benchmark]
    public bool Frame() => play!.Frame();

    [GlobalCleanup]
    public void TearDown() => play?.Dispose();
}
