using System.Numerics;
using Raylib_cs;
using Shirokage.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// Draws every enabled renderer of every active object through the camera brain's pose. The engine's
/// world is left-handed (x right, y up, z forward) and raylib's right-handed, so everything passes
/// through one mirror of x; faces are drawn from both sides because the mirror turns their winding.
/// </summary>
internal sealed class SceneDrawer(MeshCache meshes, LitShader shader)
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly List<ParticleEffect> particles = [];
    private readonly List<WeaponTrail> trails = [];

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

    public void Draw(GameWorld world)
    {
        DrawnRenderers = 0;
        particles.Clear();
        trails.Clear();
        world.Cameras.Update();
        var pose = world.Cameras.Pose;
        RL.BeginMode3D(CameraFor(pose with { Position = pose.Position + world.Screen.ShakeOffset }));
        Rlgl.DisableBackfaceCulling();
        var objects = world.Loop.LiveObjects;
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
                    case MeshRenderer mesh:
                        DrawMesh(mesh);
                        break;
                    case BodyRenderer body:
                        DrawBody(body);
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

    private void DrawMesh(MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh || !meshes.TryGet(mesh, out var gpu))
        {
            return;
        }
        var material = renderer.Material;
        var t = renderer.Transform;
        DrawShape(gpu, WorldMatrix(t.Position, t.Rotation, t.LossyScale), material?.Color ?? ColorRgba.White, material?.Emission ?? ColorRgba.Black);
    }

    private void DrawShape(Raylib_cs.Mesh gpu, Matrix4x4 world, ColorRgba color, ColorRgba emission)
    {
        shader.SetColor(color, emission);
        // raylib takes column-vector matrices: the transpose of System.Numerics' row-vector ones.
        RL.DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(world * Mirror));
        DrawnRenderers++;
    }

    private static Matrix4x4 WorldMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private void DrawBody(BodyRenderer body)
    {
        if (!meshes.TryGet(Rendering.Mesh.Capsule, out var capsule) || !meshes.TryGet(Rendering.Mesh.Sphere, out var sphere)
            || !meshes.TryGet(Rendering.Mesh.Box, out var box))
        {
            return;
        }
        var t = body.Transform;
        var pose = body.Pose;
        var scale = t.LossyScale;
        var rootRotation = t.Rotation;
        var root = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rootRotation) * Matrix4x4.CreateTranslation(t.Position);

        // The figure's own frame: lean into the run, bob with the stride, fall over backwards at death.
        // Standing still it breathes: a slow rise and fall on the idle stride.
        var bob = pose.Kind switch
        {
            BodyPoseKind.Run => MathF.Abs(MathF.Sin(pose.RunCycle)) * 0.08f,
            BodyPoseKind.Idle => (MathF.Sin(pose.RunCycle) + 1) * 0.025f,
            _ => 0f,
        };
        var lean = pose.Kind == BodyPoseKind.Run ? 0.2f * pose.RunAmount : 0f;
        var figure = Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateTranslation(0, bob, 0);
        if (pose.Kind == BodyPoseKind.Death)
        {
            var fall = pose.Progress * MathF.PI / 2;
            figure = Matrix4x4.CreateRotationX(-fall) * Matrix4x4.CreateTranslation(0, 0.3f * pose.Progress, 0);
        }
        var frame = figure * root;

        if (body.Outline is { } ink)
        {
            DrawOutline(capsule, sphere, box, frame, ink);
        }
        DrawShape(capsule, Matrix4x4.CreateScale(0.62f, 0.45f, 0.5f) * Matrix4x4.CreateTranslation(0, 0.9f, 0) * frame, body.Color, ColorRgba.Black);
        DrawShape(sphere, Matrix4x4.CreateScale(0.42f) * Matrix4x4.CreateTranslation(0, 1.62f, 0.02f) * frame, body.Color, ColorRgba.Black);
        DrawShape(box, Matrix4x4.CreateScale(0.66f, 0.1f, 0.54f) * Matrix4x4.CreateTranslation(0, 1.0f, 0) * frame, body.Accent, ColorRgba.Black);

        // A figure without a carried weapon draws its own blade, turning about the right hand.
        if (body.SwordHand is null)
        {
            var hand = Matrix4x4.CreateRotationY(pose.BladeAngle) * Matrix4x4.CreateTranslation(0.38f, 1.0f, 0.1f);
            var bladeColor = body.BladeMaterial?.Color ?? body.Accent;
            var bladeGlow = body.BladeMaterial?.Emission ?? (body.Accent * new ColorRgba(0.3f, 0.3f, 0.3f, 0));
            DrawShape(box, Matrix4x4.CreateScale(0.07f, 0.05f, 1.15f) * Matrix4x4.CreateTranslation(0, 0, 0.6f) * hand * frame, bladeColor, bladeGlow);
        }
    }

    // The shell of each part a little larger, drawn with its near side culled: only the rim round the
    // figure shows. The mirror of x turns every winding, so culling "back" faces culls the near side here.
    private void DrawOutline(Raylib_cs.Mesh capsule, Raylib_cs.Mesh sphere, Raylib_cs.Mesh box, Matrix4x4 frame, ColorRgba ink)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawShape(capsule, Matrix4x4.CreateScale(0.62f + OutlineWidth, 0.45f + (OutlineWidth * 0.5f), 0.5f + OutlineWidth) * Matrix4x4.CreateTranslation(0, 0.9f, 0) * frame, ink, ColorRgba.Black);
        DrawShape(sphere, Matrix4x4.CreateScale(0.42f + OutlineWidth) * Matrix4x4.CreateTranslation(0, 1.62f, 0.02f) * frame, ink, ColorRgba.Black);
        DrawShape(box, Matrix4x4.CreateScale(0.66f + OutlineWidth, 0.1f + OutlineWidth, 0.54f + OutlineWidth) * Matrix4x4.CreateTranslation(0, 1.0f, 0) * frame, ink, ColorRgba.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>How much wider than each part its ink shell is, in the figure's own units.</summary>
    private const float OutlineWidth = 0.12f;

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
