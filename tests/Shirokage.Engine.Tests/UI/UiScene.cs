using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Input;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Tests.Support;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

/// <summary>
/// A world with one canvas and a scripted pointer. The screen is the canvas (1080 x 1920 pixels, no
/// bars) unless a test sets a viewport, so positions read the same in both.
/// </summary>
internal sealed class UiScene
{
    public UiScene()
    {
        World = TestWorlds.Create(out var log);
        Log = log;
        Source = new ScriptedInputSource();
        World.Input.Source = Source;
        Canvas = Canvas.Create(World, "Canvas");
    }

    public GameWorld World { get; }
    public MemoryLogSink Log { get; }
    public ScriptedInputSource Source { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    /// <summary>A centred-anchor image of the given size at a canvas position (its centre).</summary>
    public Image AddImage(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var rect = UIRect.CreateChild(parent, name, Vector2.Zero, size, anchor: Vector2.Zero);
        rect.AnchoredPosition = center - RectCenterOffset(parent);
        return rect.SceneObject.AddComponent(new Image { Color = ColorRgba.White });
    }

    public Button AddButton(SceneObject parent, string name, Vector2 center, Vector2 size, List<string>? clicks = null)
    {
        var image = AddImage(parent, name, center, size);
        var button = image.SceneObject.AddComponent(new Button());
        if (clicks is not null)
        {
            button.Clicked.AddListener(() => clicks.Add(name));
        }
        return button;
    }

    /// <summary>Presses at a point, holds for a frame and releases there.</summary>
    public void Click(Vector2 point)
    {
        Source.Press(point);
        Step();
        Source.Release();
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(TestWorlds.Frame);
        }
    }

    // Positions are given in canvas units; anchors at the parent's bottom-left make them relative to it.
    private static Vector2 RectCenterOffset(SceneObject parent) => UIRect.RectOf(parent).Min;
}
