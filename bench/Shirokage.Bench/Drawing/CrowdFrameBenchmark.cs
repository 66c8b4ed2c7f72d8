using BenchmarkDotNet.Attributes;

namespace Shirokage.Bench.Drawing;

/// <summary>
/// One frame of level 20 in play at 540 x 960, unpaced, with everything on: its enemies crowding the
/// fighter (who is too tough to fall, so the level goes on), every figure posed and outlined, their
/// weapons' glints as they wind up, the paper and ink floor with its grain, the HUD, the fighter running
/// and striking round a circle, the ink of six kills and the camera shaking. Needs a display: run under xvfb-run.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
[MedianColumn]
public class CrowdFrameBenchmark
{
    private const int Level = 20;
    private PlayWindow? play;

    [GlobalSetup]
    public void SetUp()
    {
        play = new PlayWindow();
        var run = play.Run;
        var fighter = run.Player!.playerControlled!;
        fighter.MaxHealth = fighter.Health = 16_000_000f;
        run.GoToLevel(Level);
        if (run.EnemyList.Count < 6)
        {
            throw new InvalidOperationException($"Level {Level} was built with {run.EnemyList.Count} enemies.");
        }
        play.SplashAround();
        // Long enough for the chasers to close in.
        play.Play(180);
    }

    [Benchmark]
    public bool Frame() => play!.Frame();

    [GlobalCleanup]
    public void TearDown() => play?.Dispose();
}
