using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to the widgets (<c>world.UI</c>). Each frame, after the input is
/// read, a press goes to the topmost graphic under the pointer that takes it (canvases by sort order,
/// then hierarchy order within a canvas, later on top) and to the widget that answers for it; a release
/// on the same widget is a click. A press selects the interactable widget it hit (or clears the selection),
/// and the selected text field gets the frame's typing. The same walk gives the drawer its list.
/// </summary>
public sealed class EventSystem
{
    private readonly GameWorld world;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<Walked> walked = [];
    private readonly Dictionary<Graphic, ColorRgba> tints = [];
    private long nextEnableIndex;
    private int pressedFinger;

    private const int MousePointer = int.MinValue;

    internal EventSystem(GameWorld world) => this.world = world;

    /// <summary>The widget chosen by the last press (a text field being typed into, the last button pressed), or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The widget a held press started on, or null.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The pointer (first finger, else the mouse) is over a graphic that takes the pointer.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>Where the pointer is in canvas units (meaningful while there is a pointer).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return sortedCanvases;
        }
    }

    /// <summary>Selects a widget (null clears the selection); the old one is told first.</summary>
    public void SetSelected(Selectable? widget)
    {
        if (widget == Selected)
        {
            return;
        }
        var old = Selected;
        Selected = widget;
        if (old is not null)
        {
            Guard(old, static w => w.OnDeselect(), "deselect");
        }
        if (widget is not null && Selected == widget)
        {
            Guard(widget, static w => w.OnSelect(), "select");
        }
    }

    /// <summary>The topmost graphic that takes the pointer at a canvas point, and its widget.</summary>
    public PointerHit? Raycast(Vector2 canvasPoint)
    {
        Walk();
        for (var i = walked.Count - 1; i >= 0; i--)
        {
            var item = walked[i];
            if (item.BlocksPointer && item.Graphic.RaycastTarget && item.Graphic.HitTest(canvasPoint, item.Rect))
            {
                return new PointerHit(item.Graphic, WidgetFor(item.Graphic.SceneObject));
            }
        }
        return null;
    }

    /// <summary>A graphic that takes the pointer lies at the canvas point.</summary>
    public bool IsOverUI(Vector2 canvasPoint) => Raycast(canvasPoint) is not null;

    /// <summary>Every graphic that shows this frame (opacity above 0), back to front, for the drawer.</summary>
    public void BuildDrawList(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Walk();
        foreach (var item in walked)
        {
            var tint = tints.TryGetValue(item.Graphic, out var state) ? state : ColorRgba.White;
            tint = tint with { A = tint.A * item.Alpha };
            var color = item.Graphic.Color * tint;
            if (tint.A > 0)
            {
                into.Add(new UIDrawItem(item.Graphic, item.Rect, color, tint, item.SortOrder));
            }
        }
    }

    /// <summary>Routes this frame's pointer and keyboard input. The frame loop calls it right after reading the input.</summary>
    public void ProcessInput()
    {
        var input = world.Input;
        bool hasPointer;
        bool pressedNow = false;
        bool released = false;
        bool canceled = false;
        Vector2 screen;
        if (Pressed is not null && pressedFinger != MousePointer)
        {
            // Follow the finger that pressed, wherever it now is in the list.
            var index = FindTouch(pressedFinger);
            hasPointer = index >= 0;
            screen = hasPointer ? input.GetTouch(index).Position : default;
            var phase = hasPointer ? input.GetTouch(index).Phase : Input.TouchPhase.Canceled;
            released = phase == Input.TouchPhase.Ended;
            canceled = phase == Input.TouchPhase.Canceled;
        }
        else if (Pressed is null && input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            hasPointer = true;
            screen = touch.Position;
            pressedNow = touch.Phase == Input.TouchPhase.Began;
            pressedFinger = touch.FingerId;
        }
        else
        {
            hasPointer = input.Source is not null;
            screen = input.MousePosition;
            if (Pressed is null)
            {
                pressedNow = input.GetMouseButtonDown(0);
                pressedFinger = MousePointer;
            }
            else
            {
                released = !input.GetMouseButton(0);
            }
        }

        PointerPosition = hasPointer ? input.ScreenToCanvas(screen) : default;
        var hit = hasPointer ? Raycast(PointerPosition) : null;
        IsPointerOverUI = hit is not null;

        if (pressedNow)
        {
            Press(hit);
        }
        else if (released || canceled)
        {
            Release(hit, click: released);
        }

        if (Selected is TextField { IsFocused: true } field && input.TextEvents.Count > 0)
        {
            Type(field, input);
        }
    }

    // Apart from ProcessInput, so the closure over the input is made only when there is typing, not every frame.
    private void Type(TextField field, Input.InputState input) =>
        Guard(field, f => ((TextField)f).ApplyInput(input.TextEvents, input.ClipboardText), "typing");

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.EnableIndex = nextEnableIndex++;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>A widget went away: it is no longer pressed or selected.</summary>
    internal void Forget(Selectable widget)
    {
        if (Pressed == widget)
        {
            Pressed = null;
        }
        if (Selected == widget)
        {
            SetSelected(null);
        }
    }

    private void Press(PointerHit? hit)
    {
        var widget = hit?.Widget is { IsInteractable: true } w ? w : null;
        Pressed = widget;
        SetSelected(widget);
        if (widget is not null)
        {
            Guard(widget, static x => x.OnPointerDown(), "press");
        }
    }

    private void Release(PointerHit? hit, bool click)
    {
        var widget = Pressed;
        Pressed = null;
        if (widget is null)
        {
            return;
        }
        Guard(widget, static x => x.OnPointerUp(), "release");
        if (click && hit?.Widget == widget && widget.IsInteractable)
        {
            Guard(widget, static x => x.OnClick(), "click");
        }
    }

    private int FindTouch(int fingerId)
    {
        var touches = world.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return i;
            }
        }
        return -1;
    }

    // The nearest enabled widget on the object or above it answers for a graphic.
    private static Selectable? WidgetFor(SceneObject sceneObject)
    {
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is Selectable { Enabled: true } widget)
                {
                    return widget;
                }
            }
        }
        return null;
    }

    private void Guard(Selectable widget, Action<Selectable> action, string what)
    {
        // A faulty listener must not stop the frame; it is logged like a failing component hook.
        try
        {
            action(widget);
        }
        catch (Exception ex)
        {
            world.Log.Error($"{widget.GetType().Name} {what} on '{widget.SceneObject?.Name}' failed: {ex}");
        }
    }

    private void SortCanvases()
    {
        sortedCanvases.Clear();
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                sortedCanvases.Add(canvas);
            }
        }
        sortedCanvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableIndex.CompareTo(b.EnableIndex));
    }

    private void Walk()
    {
        walked.Clear();
        tints.Clear();
        SortCanvases();
        foreach (var canvas in sortedCanvases)
        {
            var root = canvas.SceneObject;
            var parent = root.Transform.Parent?.SceneObject;
            var alpha = parent is null ? 1f : WidgetGroup.AlphaOf(parent);
            var blocks = parent is null || WidgetGroup.BlocksPointerAt(parent);
            Visit(root, Canvas.FullRect, alpha, blocks, canvas.SortOrder, isRoot: true);
        }
    }

    private void Visit(SceneObject sceneObject, CanvasRect parentRect, float alpha, bool blocks, int sortOrder, bool isRoot)
    {
        if (!sceneObject.ActiveSelf || !sceneObject.IsLive)
        {
            return;
        }
        var components = sceneObject.Components;
        var rect = parentRect;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: true } when !isRoot:
                    // A nested canvas is drawn in its own turn.
                    return;
                case UIRect uiRect:
                    rect = uiRect.RectIn(parentRect);
                    break;
                case WidgetGroup { Enabled: true } group:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksPointer;
                    break;
                case Selectable { Enabled: true } widget when widget.TargetGraphic is { } target:
                    tints[target] = widget.CurrentTint;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic)
            {
                walked.Add(new Walked(graphic, rect, alpha, blocks, sortOrder));
            }
        }
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, rect, alpha, blocks, sortOrder, isRoot: false);
        }
    }

    private readonly record struct Walked(Graphic Graphic, CanvasRect Rect, float Alpha, bool BlocksPointer, int SortOrder);
}
