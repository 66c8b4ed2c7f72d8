using System.Numerics;
using Raylib_cs;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// Draws body renderers as people: every part of the figure is put on its posed bone on the CPU, with
/// its outline shell and the things the hands carry that are not models (a bow's string, the arrow on
/// it, the red glint of a wind-up), into one vertex buffer per figure that is drawn in a single call.
/// </summary>
internal sealed class FigureDrawer : IDisposable
{
    private const int UnusedFramesBeforeUnload = 120;

    // Boxes drawn for the held things: flare, glint, two string halves, arrow shaft, fletching.
    private const int ExtraBoxes = 6;
    private const int BoxVertices = 8;

    private static readonly int[] BoxIndices =
    [
        0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0,
    ];

    private readonly FigureShader shader = new();
    private readonly Dictionary<BodyRenderer, Figure> figures = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyRenderer> stale = [];
    private long frame;

    public bool Valid => shader.Valid;

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }
        stale.Clear();
        foreach (var (body, figure) in figures)
        {
            if (frame - figure.LastUsed > UnusedFramesBeforeUnload)
            {
                stale.Add(body);
            }
        }
        foreach (var body in stale)
        {
            figures[body].Dispose();
            figures.Remove(body);
        }
    }

    /// <summary>
    /// Draws a speck as a figure is drawn (a mesh with colours of its own, culled), so the driver readies
    /// its code for the figures' shader and state (see <see cref="SceneDrawer.WarmUp"/>).
    /// </summary>
    public unsafe void WarmUp(in Matrix4x4 world)
    {
        var speck = Figure.Allocate(3, [0, 1, 2]);
        var positions = new Span<Vector3>(speck.Vertices, 3);
        positions[1] = new Vector3(0.05f, 0, 0);
        positions[2] = new Vector3(0, 0.05f, 0);
        RL.UpdateMeshBuffer(speck, 0, speck.Vertices, 3 * 3 * sizeof(float), 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.DrawMesh(speck, shader.Material, Matrix4x4.Transpose(world));
        Rlgl.DisableBackfaceCulling();
        RL.UnloadMesh(speck);
    }

    /// <summary>Draws the figure with the given world matrix (row-vector, the host's mirror included).</summary>
    public void Draw(BodyRenderer body, in Matrix4x4 world, float time)
    {
        if (!figures.TryGetValue(body, out var figure) || !ReferenceEquals(figure.Model, body.Model))
        {
            figure?.Dispose();
            figure = new Figure(body.Model);
            figures[body] = figure;
        }
        figure.LastUsed = frame;
        figure.Fill(body, time);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.DrawMesh(figure.Gpu, shader.Material, Matrix4x4.Transpose(world));
        Rlgl.DisableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var figure in figures.Values)
        {
            figure.Dispose();
        }
        figures.Clear();
        shader.Dispose();
    }

    /// <summary>One figure's model laid out in a dynamic GPU mesh.</summary>
    private sealed class Figure : IDisposable
    {
        private readonly PartData[] parts;
        private readonly int bodyVertices;
        private readonly int shellVertices;
        private readonly int extrasStart;
        private Raylib_cs.Mesh gpu;

        public Figure(FigureModel model)
        {
            Model = model;
            parts = new PartData[model.Parts.Count];
            var indices = new List<int>();
            var v = 0;
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i] = new PartData(model.Parts[i], v);
                var tris = model.Parts[i].Mesh.Triangles;
                // The host mirrors x, which turns windings: a body face is wound the other way to face out.
                for (var t = 0; t < tris.Length; t += 3)
                {
                    indices.AddRange([v + tris[t], v + tris[t + 2], v + tris[t + 1]]);
                }
                v += parts[i].Positions.Length;
            }
            bodyVertices = v;
            for (var i = 0; i < parts.Length; i++)
            {
                if (!parts[i].Part.Outlined)
                {
                    continue;
                }
                parts[i].ShellStart = v;
                var tris = parts[i].Part.Mesh.Triangles;
                // The shell keeps the authored winding, so its near side is culled and only the rim beyond the body shows.
                for (var t = 0; t < tris.Length; t += 3)
                {
                    indices.AddRange([v + tris[t], v + tris[t + 1], v + tris[t + 2]]);
                }
                v += parts[i].Positions.Length;
            }
            shellVertices = v - bodyVertices;
            extrasStart = v;
            for (var b = 0; b < ExtraBoxes; b++)
            {
                foreach (var index in BoxIndices)
                {
                    indices.Add(v + index);
                }
                // Both sides: the boxes are thin, and may be seen from either.
                for (var k = 0; k < BoxIndices.Length; k += 3)
                {
                    indices.AddRange([v + BoxIndices[k], v + BoxIndices[k + 2], v + BoxIndices[k + 1]]);
                }
                v += BoxVertices;
            }
            Vertices = v;
            gpu = Allocate(v, [.. indices]);
        }

        public FigureModel Model { get; }
        public int Vertices { get; }
        public long LastUsed { get; set; }
        public Raylib_cs.Mesh Gpu => gpu;

        internal static unsafe Raylib_cs.Mesh Allocate(int vertices, int[] indices)
        {
            var mesh = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices.Length / 3 };
            mesh.Vertices = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            mesh.Normals = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            mesh.Colors = (byte*)RL.MemAlloc((uint)(vertices * 4));
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (var i = 0; i < indices.Length; i++)
            {
                mesh.Indices[i] = (ushort)indices[i];
            }
            new Span<byte>(mesh.Vertices, vertices * 3 * sizeof(float)).Clear();
            new Span<byte>(mesh.Normals, vertices * 3 * sizeof(float)).Clear();
            new Span<byte>(mesh.Colors, vertices * 4).Clear();
            RL.UploadMesh(ref mesh, true);
            return mesh;
        }

        public unsafe void Fill(BodyRenderer body, float time)
        {
            var positions = new Span<Vector3>(gpu.Vertices, Vertices);
            var normals = new Span<Vector3>(gpu.Normals, Vertices);
            var colors = new Span<uint>(gpu.Colors, Vertices);
            var skeleton = body.Skeleton;
            var flash = body.FlashAmount > 0;
            var outline = body.Outline;
            var width = body.OutlineWidth;
            var ink = outline is { } o ? Pack(o) : 0u;
            foreach (var part in parts)
            {
                var bone = skeleton[part.Part.Bone];
                var paint = PaintOf(body, part.Part.Paint, flash);
                var color = Pack(paint);
                var glows = part.Part.Paint == FigurePaint.Glow;
                for (var i = 0; i < part.Positions.Length; i++)
                {
                    var p = Vector3.Transform(part.Positions[i], bone);
                    var n = Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], bone));
                    positions[part.Start + i] = p;
                    normals[part.Start + i] = glows ? Vector3.Zero : n;
                    colors[part.Start + i] = color;
                    if (part.ShellStart >= 0)
                    {
                        var s = part.ShellStart + i;
                        // Without an outline the shell folds into the body and is never seen.
                        positions[s] = outline is null ? p : p + (n * width);
                        normals[s] = Vector3.Zero;
                        colors[s] = ink;
                    }
                }
            }
            FillExtras(body, positions[extrasStart..], normals[extrasStart..], colors[extrasStart..], time);
            RL.UpdateMeshBuffer(gpu, 0, gpu.Vertices, Vertices * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(gpu, 2, gpu.Normals, Vertices * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(gpu, 3, gpu.Colors, Vertices * 4, 0);
        }

        private static void FillExtras(BodyRenderer body, Span<Vector3> positions, Span<Vector3> normals, Span<uint> colors, float time)
        {
            normals.Clear();
            positions.Clear();
            var skeleton = body.Skeleton;
            if (body.Telegraph)
            {
                // The wind-up's warning: the weapon glows red and a glint pulses at its tip.
                var grip = skeleton.RightGrip;
                var along = Vector3.Normalize(new Vector3(grip.M31, grip.M32, grip.M33));
                var up = new Vector3(grip.M21, grip.M22, grip.M23);
                var root = grip.Translation + (along * 0.1f);
                var tip = grip.Translation + (along * body.WeaponLength);
                var pulse = 0.5f + (0.5f * MathF.Sin(time * 22f));
                Box(positions, colors, 0, root, tip, up, 0.13f + (0.04f * pulse), 0.06f, Pack(new ColorRgba(1, 0.12f, 0.08f)));
                var glint = 0.12f + (0.1f * pulse);
                Box(positions, colors, 1, tip - (along * glint * 0.5f), tip + (along * glint * 0.5f), up, glint, glint,
                    Pack(new ColorRgba(1, 0.62f, 0.5f)));
            }
            if (body.Grip == FigureGrip.Bow && body.Pose.Kind != BodyPoseKind.Death)
            {
                var bow = skeleton.LeftGrip;
                var top = Vector3.Transform(body.BowTip, bow);
                var bottom = Vector3.Transform(body.BowTip with { Y = -body.BowTip.Y }, bow);
                var aim = Vector3.Normalize(new Vector3(bow.M31, bow.M32, bow.M33));
                var across = new Vector3(bow.M21, bow.M22, bow.M23);
                var nock = skeleton.Nock;
                var stringColor = Pack(new ColorRgba(0.78f, 0.76f, 0.72f));
                Box(positions, colors, 2, top, nock, aim, 0.022f, 0.022f, stringColor);
                Box(positions, colors, 3, bottom, nock, aim, 0.022f, 0.022f, stringColor);
                if (body.ArrowShown)
                {
                    Box(positions, colors, 4, nock, nock + (aim * 1.0f), across, 0.045f, 0.045f, Pack(new ColorRgba(0.95f, 0.93f, 0.88f)));
                    Box(positions, colors, 5, nock + (aim * 0.02f), nock + (aim * 0.2f), across, 0.12f, 0.02f, Pack(new ColorRgba(0.85f, 0.06f, 0.08f)));
                }
            }
        }

        /// <summary>A box from a to b, <paramref name="wide"/> across towards <paramref name="up"/> and <paramref name="deep"/> the other way.</summary>
        private static void Box(Span<Vector3> positions, Span<uint> colors, int slot, Vector3 a, Vector3 b, Vector3 up, float wide, float deep, uint color)
        {
            var along = b - a;
            if (along.LengthSquared() < 1e-10f)
            {
                return;
            }
            var axis = Vector3.Normalize(along);
            var u = up - (axis * Vector3.Dot(up, axis));
            u = u.LengthSquared() > 1e-8f ? Vector3.Normalize(u) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX));
            var w = Vector3.Cross(axis, u);
            var (hu, hw) = (u * (wide / 2), w * (deep / 2));
            var o = slot * BoxVertices;
            positions[o] = a - hu - hw;
            positions[o + 1] = a + hu - hw;
            positions[o + 2] = a + hu + hw;
            positions[o + 3] = a - hu + hw;
            positions[o + 4] = b - hu - hw;
            positions[o + 5] = b + hu - hw;
            positions[o + 6] = b + hu + hw;
            positions[o + 7] = b - hu + hw;
            colors.Slice(o, BoxVertices).Fill(color);
        }

        private static ColorRgba PaintOf(BodyRenderer body, FigurePaint paint, bool flash)
        {
            if (flash)
            {
                return new ColorRgba(1, 1, 1);
            }
            return paint switch
            {
                FigurePaint.Accent => body.Accent,
                FigurePaint.Mark => body.Mark,
                FigurePaint.Glow => body.Glow,
                _ => body.Color,
            };
        }

        private static uint Pack(ColorRgba c)
        {
            var (r, g, b, a) = c.ToBytes();
            return r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
        }

        public void Dispose()
        {
            if (gpu.VaoId != 0)
            {
                RL.UnloadMesh(gpu);
                gpu = default;
            }
        }
    }

    /// <summary>A part's vertices and normals placed in its bone's frame, worked out once per model.</summary>
    private sealed class PartData
    {
        public PartData(FigurePart part, int start)
        {
            Part = part;
            Start = start;
            var mesh = part.Mesh;
            var vertices = mesh.Vertices;
            Positions = new Vector3[vertices.Length];
            Normals = new Vector3[vertices.Length];
            var smooth = SmoothNormals(vertices, mesh.Triangles);
            Matrix4x4.Invert(part.Local, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < vertices.Length; i++)
            {
                Positions[i] = Vector3.Transform(vertices[i], part.Local);
                var n = Vector3.TransformNormal(smooth[i], normalMatrix);
                Normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }

        public FigurePart Part { get; }
        public int Start { get; }
        public int ShellStart { get; set; } = -1;
        public Vector3[] Positions { get; }
        public Vector3[] Normals { get; }

        private static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
        {
            // Seams of a revolved shape repeat a position: normals are summed by position, so the shell closes there.
            var byPosition = new Dictionary<Vector3, Vector3>();
            for (var t = 0; t < triangles.Length; t += 3)
            {
                var (a, b, c) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
                var face = Vector3.Cross(b - a, c - a);
                foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
                {
                    byPosition[p] = byPosition.GetValueOrDefault(p) + face;
                }
            }
            var centre = Vector3.Zero;
            foreach (var v in vertices)
            {
                centre += v;
            }
            centre /= Math.Max(1, vertices.Length);
            var normals = new Vector3[vertices.Length];
            for (var i = 0; i < vertices.Length; i++)
            {
                var n = byPosition.GetValueOrDefault(vertices[i]);
                // Every figure shape is convex: out is away from its middle, whichever way its faces were wound.
                if (Vector3.Dot(n, vertices[i] - centre) < 0)
                {
                    n = -n;
                }
                // Outward from the shape's middle when the faces give no direction (a revolved pole).
                normals[i] = n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : ((vertices[i] - centre).LengthSquared() > 1e-12f ? Vector3.Normalize(vertices[i] - centre) : Vector3.UnitY);
            }
            return normals;
        }
    }
}
