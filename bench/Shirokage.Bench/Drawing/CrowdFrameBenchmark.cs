using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shirokage.Bench.Memory;
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Content.Feel;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Run;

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
    private WindowSession? session;
    private GameWorld? world;

    [GlobalSetup]
    public void SetUp()
    {
        DrawingFrameBenchmark.RequireDisplay();
        world = new GameWorld();
        MainScene.Register(world, SoundBank.Synthesize());
        world.Scenes.LoadScene(MainScene.Name);
        var pointer = new CirclingPointer(new Vector2(270, 600));
        session = new WindowSession(world, new HostOptions
        {
            Width = DrawingFrameBenchmark.Width,
            Height = DrawingFrameBenchmark.Height,
            Audio = false,
            FixedFrameDelta = 1 / 60f,
            Pointer = pointer,
        });
        session.Open();
        Frames(10);
        var run = GameManager._Instance!;
        run.StartNewGame();
        Frames(2);
        var fighter = run.Player!.playerControlled!;
        fighter.MaxHealth = fighter.Health = 16_000_000f;
        run.GoToLevel(Level);
        if (run.EnemyList.Count < 6)
        {
            throw new InvalidOperationException($"Level {Level} was built with {run.EnemyList.Count} enemies.");
        }
        var splats = world.FindComponent<InkSplats>()!;
        var at = fighter.Transform.Position;
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.Tau / 6;
            splats.Splash(at + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 4), new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)));
        }
        pointer.StartAt(0);
        world.Time.TargetFrameRate = -1;
        world.Time.VSyncCount = 0;
        // Long enough for the chasers to close in.
        Frames(180);
    }

    [Benchmark]
    public bool Frame()
    {
        if (world!.Time.FrameCount % 30 == 0)
        {
            world.Screen.Shake(CombatFeedback.ShakeAmplitude, CombatFeedback.ShakeTime);
        }
        return session!.RunFrame();
    }

    [GlobalCleanup]
    public void TearDown() => session?.Dispose();

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            session!.RunFrame();
        }
    }
}
