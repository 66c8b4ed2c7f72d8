using BenchmarkDotNet.Attributes;
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;

namespace Shirokage.Bench.GameFrame;

/// <summary>
/// One whole frame of the game in its 540 x 960 window during play in the first arena: the main scene
/// built as the desktop program builds it, the start button pressed, then each measured frame steps the
/// game and draws the arena, the discs, the fighter, the enemy, the walls and the HUD. The enemy's
/// behaviour is switched off once it has taken its spot, so no death ends the run while it is measured.
/// Needs a display: run under xvfb-run. 60 frames per second is a mean below 16.7 ms.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
[MedianColumn]
public class GameFrameBenchmark
{
    private WindowSession? session;
    private MainSceneObjects? scene;

    [GlobalSetup]
    public void SetUp()
    {
        if (!RaylibHost.HasDisplay)
        {
            throw new InvalidOperationException("The game frame benchmark needs a display: run it under xvfb-run.");
        }
        var world = new GameWorld(new GameWorldOptions { Seed = 9 });
        MainScene.Register(world, built: objects => scene = objects);
        world.Scenes.LoadScene(MainScene.Name);
        session = new WindowSession(world, new HostOptions { Width = 540, Height = 960, Audio = false, FixedFrameDelta = 1 / 60f });
        session.Open();
        RunFrames(30);
        scene!.MainMenu.Start.Click();
        RunFrames(30);
        foreach (var enemy in GameManager._Instance!.EnemyList)
        {
            enemy.Enabled = false;
        }
        // The walls rise and the cameras settle before anything is measured.
        RunFrames(90);
        if (scene.Phases.currPhase != GamePhaseController.Phase.Gameplay || GameManager._Instance.EnemyList.Count != 1)
        {
            throw new InvalidOperationException("The first arena is not in play.");
        }
    }

    [Benchmark]
    public bool FirstArenaInPlay() => session!.RunFrame();

    [GlobalCleanup]
    public void TearDown() => session?.Dispose();

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            session!.RunFrame();
        }
    }
}
