using System.Numerics;
using Raylib_cs;
using SceneObject = Shirokage.Engine.Core.SceneObject;
using Transform = Shirokage.Engine.Core.Transform;
using Shirokage.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// Draws every enabled renderer of every active object through the camera brain's pose. The engine's
/// world is left-handed (x right, y up, z forward) and raylib's right-handed, so everything passes
/// through one mirror of x; faces are drawn from both sides because the mirror turns their winding.
/// </summary>
internal sealed class SceneDrawer(MeshCache meshes, LitShader shader) : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly List<ParticleEffect> particles = [];
    private readonly List<WeaponTrail> trails = [];
    private readonly List<(Vector3 At, float Size)> shadows = [];
    private readonly List<Transform> frontFigures = [];
    private readonly List<Transform> frontFiguresSeen = [];
    private readonly FigureDrawer figures = new();
    private readonly List<(int Layer, int Order, MeshRenderer Mesh)> ground = [];
    private double drawTime;
    private CameraPose camera;

    /// <summary>Renderers drawn in the last frame (for tests and the benchmark).</summary>
    public int DrawnRenderers { get; private set; }

    public static Vector3 ToRaylib(Vector3 p) => new(-p.X, p.Y, p.Z);

    public static Camera3D CameraFor(CameraPose pose) => new()
    {
        Position = ToRaylib(pose.Position),
        Target = ToRaylib(pose.Position + pose.Forward),
        Up = ToRaylib(pose.Up),
        FovY = pose.Orthographic ? pose.OrthographicSize * 2 : pose.FieldOfView,
        Projection = pose.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
    };

    /// <summary>How many calls of <see cref="WarmUp"/> draw something.</summary>
    public const int WarmUpSteps = 4;

    /// <summary>
    /// Draws a speck with one pair of shader and state the scene is drawn with, a pair per call: a
    /// driver compiles its code for a pair when it is first drawn with (a software one takes tens of
    /// milliseconds each), and the first frame of the first scene would otherwise pay for all of them
    /// at once. The caller clears what was drawn.
    /// </summary>
    public void WarmUp(int step)
    {
        if (!meshes.TryGet(Rendering.Mesh.Box, out var box))
        {
            return;
        }
        var speck = Matrix4x4.CreateScale(0.05f);
        RL.BeginMode3D(new Camera3D { Position = new Vector3(0, 0, -2), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective });
        Rlgl.DisableBackfaceCulling();
        switch (step)
        {
            case 0:
                // A solid: depth tested and written.
                DrawShape(box, speck, ColorRgba.White, ColorRgba.Black, 0.1f);
                break;
            case 1:
                // A ground layer, painted without a depth test.
                Rlgl.DisableDepthTest();
                DrawShape(box, speck, ColorRgba.White, ColorRgba.Black);
                Rlgl.EnableDepthTest();
                break;
            case 2:
                figures.WarmUp(Mirror);
                break;
            case 3:
                // The see-through pass: shadows, trails and particles, tested but not written.
                Rlgl.DisableDepthMask();
                DrawShape(box, speck, new ColorRgba(0, 0, 0, 0.1f), ColorRgba.Black);
                RL.DrawTriangle3D(Vector3.Zero, new Vector3(0.05f, 0, 0), new Vector3(0, 0.05f, 0), Color.White);
                RL.DrawSphereEx(Vector3.Zero, 0.05f, 3, 6, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    public void Draw(GameWorld world)
    {
        DrawnRenderers = 0;
        particles.Clear();
        trails.Clear();
        shadows.Clear();
        figures.BeginFrame();
        drawTime = world.Time.RealTime;
        // Last frame's figures drawn in front decide which weapon models go in front with them.
        frontFigures.Clear();
        frontFigures.AddRange(frontFiguresSeen);
        frontFiguresSeen.Clear();
        world.Cameras.Update();
        var pose = world.Cameras.Pose;
        camera = pose with { Position = pose.Position + world.Screen.ShakeOffset };
        RL.BeginMode3D(CameraFor(camera));
        Rlgl.DisableBackfaceCulling();
        var objects = world.Loop.LiveObjects;
        DrawGround(objects);
        for (var o = 0; o < objects.Count; o++)
        {
            var sceneObject = objects[o];
            var components = sceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not Renderer renderer || !renderer.IsActiveAndEnabled)
                {
                    continue;
                }
                switch (renderer)
                {
                    case MeshRenderer mesh when mesh.Material is not { GroundLayer: < 0 }:
                        DrawMesh(mesh);
                        break;
                    case BodyRenderer body:
                        if (body.InFront)
                        {
                            frontFiguresSeen.Add(body.Transform);
                        }
                        DrawBody(body, camera);
                        break;
                    case ParticleEffect effect:
                        particles.Add(effect);
                        break;
                    case WeaponTrail trail:
                        trails.Add(trail);
                        break;
                }
            }
        }
        // See-through things last, without writing depth, so they do not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows();
        foreach (var trail in trails)
        {
            DrawTrail(trail);
        }
        foreach (var effect in particles)
        {
            DrawParticles(effect);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    /// <summary>The ground layers, lowest first; within a layer in scene order.</summary>
    private void DrawGround(IReadOnlyList<SceneObject> objects)
    {
        ground.Clear();
        for (var o = 0; o < objects.Count; o++)
        {
            var components = objects[o].Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is MeshRenderer { Material.GroundLayer: < 0 } mesh && mesh.IsActiveAndEnabled)
                {
                    ground.Add((mesh.Material!.GroundLayer, ground.Count, mesh));
                }
            }
        }
        ground.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order.CompareTo(b.Order));
        // Painted in order, each over the last: no depth test, while depth is still written for what stands on them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var (_, _, mesh) in ground)
        {
            DrawMesh(mesh);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh || !meshes.TryGet(mesh, out var gpu))
        {
            return;
        }
        var material = renderer.Material;
        var t = renderer.Transform;
        var world = WorldMatrix(t.Position, t.Rotation, t.LossyScale);
        if (frontFigures.Count > 0 && !camera.Orthographic && UnderFrontFigure(t))
        {
            world *= InFront(camera.Position);
        }
        DrawShape(gpu, world, material?.Color ?? ColorRgba.White, material?.Emission ?? ColorRgba.Black, material?.Grain ?? 0);
    }

    private void DrawShape(Raylib_cs.Mesh gpu, Matrix4x4 world, ColorRgba color, ColorRgba emission, float grain = 0)
    {
        shader.SetColor(color, emission, grain);
        // raylib takes column-vector matrices: the transpose of System.Numerics' row-vector ones.
        RL.DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(world * Mirror));
        DrawnRenderers++;
    }

    private static Matrix4x4 WorldMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private void DrawBody(BodyRenderer body, in CameraPose camera)
    {
        var t = body.Transform;
        var world = WorldMatrix(t.Position, t.Rotation, t.LossyScale);
        if (body.Shadow)
        {
            shadows.Add((t.Position, MathF.Max(t.LossyScale.X, t.LossyScale.Z)));
        }
        if (body.InFront && !camera.Orthographic)
        {
            // Drawn nearer the camera along its own rays: it keeps its place and size on screen and every
            // figure round it falls behind, so a crowd never hides the fighter.
            world *= InFront(camera.Position);
        }
        figures.Draw(body, world * Mirror, (float)drawTime);
        DrawnRenderers++;
    }

    /// <summary>Scales the world about the camera by <see cref="InFrontScale"/>: the same picture, nearer.</summary>
    private static Matrix4x4 InFront(Vector3 camera) =>
        Matrix4x4.CreateTranslation(-camera) * Matrix4x4.CreateScale(InFrontScale) * Matrix4x4.CreateTranslation(camera);

    private const float InFrontScale = 0.8f;

    private bool UnderFrontFigure(Transform transform)
    {
        for (var i = 0; i < frontFigures.Count; i++)
        {
            if (transform.IsChildOf(frontFigures[i]))
            {
                return true;
            }
        }
        return false;
    }

    private void DrawShadows()
    {
        if (!meshes.TryGet(Rendering.Mesh.Disc, out var disc))
        {
            return;
        }
        foreach (var (at, size) in shadows)
        {
            // Two layers, wide and faint under a smaller darker core: a soft edge without a texture.
            var ground = new Vector3(at.X, ShadowLift, at.Z);
            DrawShape(disc, Matrix4x4.CreateScale(0.95f * size, 1, 0.85f * size) * Matrix4x4.CreateTranslation(ground), new ColorRgba(0, 0, 0, 0.1f), ColorRgba.Black);
            DrawShape(disc, Matrix4x4.CreateScale(0.65f * size, 1, 0.55f * size) * Matrix4x4.CreateTranslation(ground + new Vector3(0, 0.001f, 0)), new ColorRgba(0, 0, 0, 0.12f), ColorRgba.Black);
        }
    }

    /// <summary>Above the white areas and the ink splats, below every figure's feet.</summary>
    private const float ShadowLift = 0.06f;

    public void Dispose() => figures.Dispose();

    private static void DrawTrail(WeaponTrail trail)
    {
        var samples = trail.Samples;
        if (samples.Count < 2)
        {
            return;
        }
        var newest = samples[^1].Time;
        var alpha = trail.Alpha * trail.Color.A;
        for (var i = 1; i < samples.Count; i++)
        {
            var (a, b) = (samples[i - 1], samples[i]);
            // Older parts of the ribbon fade out.
            var age = (float)((newest - b.Time) / Math.Max(trail.Lifetime, 1e-3f));
            var color = RaylibColors.From(trail.Color.WithAlpha(alpha * Math.Clamp(1 - age, 0f, 1f) * (i / (float)(samples.Count - 1))));
            var (p0, p1, p2, p3) = (ToRaylib(a.Base), ToRaylib(a.Tip), ToRaylib(b.Base), ToRaylib(b.Tip));
            RL.DrawTriangle3D(p0, p1, p3, color);
            RL.DrawTriangle3D(p0, p3, p2, color);
        }
    }

    private static void DrawParticles(ParticleEffect effect)
    {
        var list = effect.Particles;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            // Round drops, not chips: a coarse sphere is round enough at a particle's size.
            RL.DrawSphereEx(ToRaylib(p.Position), p.Size * 0.6f, 3, 6, RaylibColors.From(p.Color));
        }
    }
}
