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
/// One frame of the first arena in play at 540 x 960, unpaced (the frame-rate setting is lifted), with everything a fight leaves on screen: the
/// fighter drawn large with its ink outline, running and striking round a circle under the joystick ring,
/// ink splats of six kills on the floor and the camera shaking. Needs a display: run under xvfb-run.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
[MedianColumn]
public class FirstArenaFrameBenchmark
{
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
        // Only the fighter moves: nothing strikes it down while the frames are timed.
        foreach (var enemy in run.EnemyList)
        {
            world.Destroy(enemy.SceneObject);
        }
        run.EnemyList.Clear();
        var splats = world.FindComponent<InkSplats>()!;
        var fighter = run.Player!.playerControlled!.Transform.Position;
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.Tau / 6;
            splats.Splash(fighter + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 4), new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)));
        }
        pointer.StartAt(0);
        // The game paces itself to its frame-rate setting; the cost of a frame is measured without it.
        world.Time.TargetFrameRate = -1;
        world.Time.VSyncCount = 0;
        Frames(30);
    }

    [Benchmark]
    public bool Frame()
    {
        // A shake every so often, as kills would give; the freeze is left out, it draws nothing new.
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
