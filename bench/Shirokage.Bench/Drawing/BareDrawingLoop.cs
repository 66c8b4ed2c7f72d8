using System.Numerics;
using Raylib_cs;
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
/// The measuring stick: the bench scene's draw calls issued straight to raylib, every matrix, colour and
/// text position worked out once beforehand. Needs an open window.
/// </summary>
internal sealed class BareDrawingLoop : IDisposable
{
    private readonly LitShader shader = new();
    private readonly MeshCache meshes;
    private readonly FontLibrary fonts;
    private readonly RenderTexture2D target;
    private readonly Camera3D camera;
    /// <summary>
    /// The meshes here belong to the mesh cache and are usable only until it is disposed.
    /// </summary>
    private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Matrix, ColorRgba Color)[] draws;
    private readonly (int[] Codepoints, Vector2 Position)[] labels;
    private readonly Font font;
    private readonly int width;
    private readonly int height;

    public BareDrawingLoop(int width, int height)
    {
        this.width = width;
        this.height = height;
        var log = new Log();
        meshes = new MeshCache(log);
        fonts = new FontLibrary(RaylibHost.DefaultFontPath, new GlyphSet(""), log) { WaitsForAtlases = true };
        target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var look = Rotations.LookRotation(-DrawingBenchScene.CameraPosition, Vector3.UnitY);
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
        var canvasScale = width / Canvas.ReferenceWidth;
        font = fonts.Get((int)MathF.Round(DrawingBenchScene.LabelFontSize * canvasScale))!.Value;
        labels = new (int[], Vector2)[DrawingBenchScene.LabelCount];
        for (var i = 0; i < labels.Length; i++)
        {
            var rect = DrawingBenchScene.LabelRect(i);
            labels[i] = (GlyphSet.Codepoints(DrawingBenchScene.LabelText(i)), new Vector2(rect.X * canvasScale, (Canvas.ReferenceHeight - rect.Y - rect.Height) * canvasScale));
        }
    }

    public void Frame()
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Color(13, 13, 15, 255));
        RL.BeginMode3D(camera);
        // Mirroring one axis reverses the winding of the triangles, which swaps front and back
        // faces. Culling stays off for these draws and is restored before the 2D drawing.
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, matrix, color) in draws)
        {
            // One material serves all the draws, so its colour has to be set before each DrawMesh.
            shader.SetColor(color, ColorRgba.Black);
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
        // The negative source height flips the picture: OpenGL stores render textures bottom row
        // first.
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        RL.EndDrawing();
    }

    /// <summary>
    /// Call this before the window closes, because unloading needs the graphics context.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        fonts.Dispose();
        RL.UnloadMaterial(shader.Material);
        RL.UnloadRenderTexture(target);
    }
}
