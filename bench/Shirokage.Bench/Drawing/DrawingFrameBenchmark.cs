using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Bench.Drawing;

/// <summary>
/// One drawn frame at 540 x 960 of 100 renderers and 30 labels: the game's host (stepping the game,
/// walking the scene and the canvas) against a bare raylib loop that issues the same draw calls from
/// numbers worked out in advance. Needs a display: run under xvfb-run. The ratio column is host / bare;
/// on a loaded machine the two processes see different loads, so <see cref="DrawingPairedBenchmark"/>
/// alternates the two frame by frame in one window for the ratio itself.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
[MedianColumn]
public class DrawingFrameBenchmark
{
    internal const int Width = 540;
    internal const int Height = 960;

    private WindowSession? session;
    private BareDrawingLoop? bare;

    [GlobalSetup(Target = nameof(Host))]
    public void SetUpHost() => session = OpenHost();

    [GlobalSetup(Target = nameof(Bare))]
    public void SetUpBare()
    {
        RequireDisplay();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Width, Height, "Shirokage bare loop");
        RL.SetTargetFPS(0);
        bare = new BareDrawingLoop(Width, Height);
    }

    [Benchmark]
    public bool Host() => session!.RunFrame();

    [Benchmark(Baseline = true)]
    public void Bare() => bare!.Frame();

    [GlobalCleanup(Target = nameof(Host))]
    public void TearDownHost() => session?.Dispose();

    [GlobalCleanup(Target = nameof(Bare))]
    public void TearDownBare()
    {
        bare?.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Opens the game's window on the bench scene and checks it draws all of it.</summary>
    internal static WindowSession OpenHost()
    {
        RequireDisplay();
        var world = new GameWorld();
        DrawingBenchScene.Build(world);
        var session = new WindowSession(world, new HostOptions { Width = Width, Height = Height, Audio = false, FixedFrameDelta = 1 / 60f });
        session.Open();
        for (var i = 0; i < 10; i++)
        {
            session.RunFrame();
        }
        var (renderers, labels) = session.LastFrameCounts;
        if (renderers != DrawingBenchScene.RendererCount || labels != DrawingBenchScene.LabelCount)
        {
            throw new InvalidOperationException($"The host drew {renderers} renderers and {labels} labels.");
        }
        return session;
    }

    internal static void RequireDisplay()
    {
        if (!RaylibHost.HasDisplay)
        {
            throw new InvalidOperationException("The drawing benchmark opens a window: run it under xvfb-run.");
        }
    }
}
