/*
 * Describes the scene by index through functions that depend on nothing but that index, so two
 * consumers get identical numbers. Build turns them into objects in a GameWorld for the host, and
 * BareDrawingLoop reads them directly to prepare its arrays. A change to a position, colour or
 * text here therefore reaches both sides of the comparison.
 */
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Bench.Drawing;

/// <summary>The measured scene: 100 mesh renderers over the arena and 30 labels on a canvas, seen from the game's camera.</summary>
internal static class DrawingBenchScene
{
    /// <summary>
    /// DrawingFrameBenchmark.OpenHost throws unless the host draws exactly this many renderers and
    /// LabelCount labels, so everything placed here must stay in view.
    /// </summary>
    public const int RendererCount = 100;
    public const int LabelCount = 30;
    public const float LabelFontSize = 36;

    public static readonly Vector3 CameraPosition = new(0, 16, -10);

    public static readonly Mesh[] Shapes = [Mesh.Box, Mesh.Capsule, Mesh.Disc, Mesh.Sphere, Mesh.Cylinder];

    /// <summary>Shape, world matrix pieces and colour of renderer i.</summary>
    public static (Mesh Mesh, Vector3 Position, Quaternion Rotation, Vector3 Scale, ColorRgba Color) Renderer(int i)
    {
        // Renderer 0 is the floor; the rest cycle through the shapes, so the first box is renderer
        // 5.
        var mesh = i == 0 ? Mesh.Plane : Shapes[i % Shapes.Length];
        if (i == 0)
        {
            return (mesh, Vector3.Zero, Quaternion.Identity, new Vector3(20, 1, 28), new ColorRgba(0.08f, 0.08f, 0.1f));
        }
        // A grid of ten by ten centred on the origin. Renderer 23 is in column 3, row 2: x = (3 -
        // 4.5) * 1.6 = -2.4, z = (2 - 4.5) * 2.2 = -5.5. Discs sit at 0.02, just clear of the
        // floor at 0.
        var position = new Vector3(((i % 10) - 4.5f) * 1.6f, mesh == Mesh.Disc ? 0.02f : 0.5f, ((i / 10) - 4.5f) * 2.2f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
        var scale = mesh == Mesh.Disc ? new Vector3(1.4f, 1, 1.4f) : new Vector3(0.6f);
        // The ramps stay between 0 and 1 for the whole scene: renderer 99 has red 0.993 and blue
        // 0.306.
        var color = new ColorRgba(0.3f + (0.007f * i), 0.5f, 0.9f - (0.006f * i));
        return (mesh, position, rotation, scale, color);
    }

    public static string LabelText(int i) => $"Label {i}: {i * 137} souls";

    /// <summary>Label i's rectangle in canvas units: three columns of ten rows.</summary>
    public static CanvasRect LabelRect(int i) => new(20 + (360 * (i % 3)), 1780 - (160 * (i / 3)), 340, 60);

    public static void Build(GameWorld world)
    {
        var camera = world.CreateObject("Camera", CameraPosition);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent(new VirtualCamera { Priority = 10 });
        for (var i = 0; i < RendererCount; i++)
        {
            var (mesh, position, rotation, scale, color) = Renderer(i);
            var sceneObject = world.CreateObject($"Renderer {i}", position);
            sceneObject.Transform.Rotation = rotation;
            sceneObject.Transform.LocalScale = scale;
            sceneObject.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(color) });
        }
        var canvas = Canvas.Create(world, "Canvas").SceneObject;
        for (var i = 0; i < LabelCount; i++)
        {
            // With anchors and pivot at zero, the rectangle's lower corner is placed straight from
            // the canvas's own corner. Label 4 is in column 1, row 1: X = 380, Y = 1620.
            var rect = LabelRect(i);
            var label = canvas.CreateChild($"Label {i}");
            label.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = rect.Min, SizeDelta = rect.Size });
            label.AddComponent(new Label { Text = LabelText(i), FontSize = LabelFontSize, Alignment = TextAlignment.Left, Color = ColorRgba.White });
        }
    }
}
