using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Drawing;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Raylib.Text;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Bench.Drawing;

/// <summary>
/// One drawn frame at 540 x 960 of 100 renderers and 30 labels: the game's host (stepping the game,
/// walking the scene and the canvas) against a bare raylib loop that issues the same draw calls from
/// numbers worked out in advance. Needs a display: run under xvfb-run. The ratio column is host / bare.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
[MedianColumn]
public class DrawingFrameBenchmark
{
    private const int Width = 540;
    private const int Height = 960;

    private WindowSession? session;

    // The bare loop's own resources.
    private LitShader? shader;
    private MeshCache? meshes;
    private FontLibrary? fonts;
    private RenderTexture2D target;
    private Camera3D camera;
    private (Raylib_cs.Mesh Mesh, Matrix4x4 Matrix, ColorRgba Color)[] draws = [];
    private (int[] Codepoints, Vector2 Position)[] labels = [];
    private Font font;

    [GlobalSetup(Target = nameof(Host))]
    public void SetUpHost()
    {
        RequireDisplay();
        var world = new GameWorld();
        DrawingBenchScene.Build(world);
        session = new WindowSession(world, new HostOptions { Width = Width, Height = Height, Audio = false, FixedFrameDelta = 1 / 60f });
        session.Open();
        for (var i = 0; i < 10; i++)
        {
            session.RunFrame();
        }
        var (renderers, labelCount) = session.LastFrameCounts;
        if (renderers != DrawingBenchScene.RendererCount || labelCount != DrawingBenchScene.LabelCount)
        {
            throw new InvalidOperationException($"The host drew {renderers} renderers and {labelCount} labels.");
        }
    }

    [GlobalSetup(Target = nameof(Bare))]
    public void SetUpBare()
    {
        RequireDisplay();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(Width, Height, "Shirokage bare loop");
        RL.SetTargetFPS(0);
        var log = new Log();
        shader = new LitShader();
        meshes = new MeshCache(log);
        fonts = new FontLibrary(RaylibHost.DefaultFontPath, new GlyphSet(""), log);
        target = RL.LoadRenderTexture(Width, Height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var look = Quaternion.Normalize(Rotations.LookRotation(-DrawingBenchScene.CameraPosition, Vector3.UnitY));
        camera = SceneDrawer.CameraFor(new CameraPose(DrawingBenchScene.CameraPosition, look, 60));
        draws = new (Raylib_cs.Mesh, Matrix4x4, ColorRgba)[DrawingBenchScene.RendererCount];
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        for (var i = 0; i < draws.Length; i++)
        {
            var (mesh, position, rotation, scale, color) = DrawingBenchScene.Renderer(i);
            meshes.TryGet(mesh, out var gpu);
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            draws[i] = (gpu, Matrix4x4.Transpose(world * mirror), color);
        }
        var canvasScale = Width / Canvas.ReferenceWidth;
        font = fonts.Get((int)MathF.Round(DrawingBenchScene.LabelFontSize * canvasScale));
        labels = new (int[], Vector2)[DrawingBenchScene.LabelCount];
        for (var i = 0; i < labels.Length; i++)
        {
            var rect = DrawingBenchScene.LabelRect(i);
            labels[i] = (GlyphSet.Codepoints(DrawingBenchScene.LabelText(i)), new Vector2(rect.X * canvasScale, (Canvas.ReferenceHeight - rect.Y - rect.Height) * canvasScale));
        }
    }

    [Benchmark]
    public bool Host() => session!.RunFrame();

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Color(13, 13, 15, 255));
        RL.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, matrix, color) in draws)
        {
            shader!.SetColor(color, ColorRgba.Black);
            RL.DrawMesh(mesh, shader.Material, matrix);
        }
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        var size = font.BaseSize;
        foreach (var (codepoints, position) in labels)
        {
            TextDrawing.Draw(font, codepoints, 0, codepoints.Length, position, size, Color.White);
        }
        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
        RL.EndDrawing();
    }

    [GlobalCleanup(Target = nameof(Host))]
    public void TearDownHost() => session?.Dispose();

    [GlobalCleanup(Target = nameof(Bare))]
    public void TearDownBare()
    {
        meshes?.Dispose();
        fonts?.Dispose();
        if (shader is not null)
        {
            RL.UnloadMaterial(shader.Material);
        }
        RL.UnloadRenderTexture(target);
        RL.CloseWindow();
    }

    private static void RequireDisplay()
    {
        if (!RaylibHost.HasDisplay)
        {
            throw new InvalidOperationException("The drawing benchmark opens a window: run it under xvfb-run.");
        }
    }
}
