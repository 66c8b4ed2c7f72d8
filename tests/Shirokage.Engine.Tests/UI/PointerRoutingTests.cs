/*
 * Checks which widget gets a press, when a press becomes a click, and what follows for selection
 * and the pointer-over-UI state. Tests lay out widgets in a UiScene and aim with Click or, where
 * the phases matter, by changing the scene's Source and calling Step after each change. Buttons
 * given the clicks list add their name to it when clicked, so its order shows who was reached.
 */
using System.Numerics;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Input;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    private static readonly Vector2 Center = new(540, 960);
    private static readonly Vector2 Size = new(400, 200);

    [Fact]
    public void A_press_goes_to_the_topmost_widget_by_canvas_order_then_hierarchy_order()
    {
        var scene = new UiScene();
        var clicks = new List<string>();
        // A higher sort order wins although made first; within a canvas the later sibling wins, and a
        // child drawn over its parent wins over both.
        var top = Canvas.Create(scene.World, "Top", sortOrder: 5);
        scene.AddButton(top.SceneObject, "top canvas", Center - new Vector2(0, 300), Size, clicks);
        scene.AddButton(scene.Root, "under the top canvas", Center - new Vector2(0, 300), Size, clicks);
        scene.AddButton(scene.Root, "first", Center, Size, clicks);
        scene.AddButton(scene.Root, "second", Center, Size, clicks);
        var parent = scene.AddButton(scene.Root, "parent", Center + new Vector2(0, 300), Size, clicks);
        scene.AddButton(parent.SceneObject, "child", Center + new Vector2(0, 300), Size / 2, clicks);

        // The points hit, in turn, two overlapping siblings, two canvases, a child, and the parent
        // beside that child. The child is 200 wide, so 150 from the centre misses it but stays
        // within the parent's half-width of 200.
        scene.Click(Center);
        scene.Click(Center - new Vector2(0, 300));
        scene.Click(Center + new Vector2(0, 300));
        scene.Click(Center + new Vector2(150, 300));

        Assert.Equal(["second", "top canvas", "child", "parent"], clicks);
    }

    [Fact]
    public void A_graphic_without_a_widget_of_its_own_hands_the_press_to_the_widget_above_it()
    {
        var scene = new UiScene();
        var clicks = new List<string>();
        var button = scene.AddButton(scene.Root, "button", Center, Size, clicks);
        var icon = scene.AddImage(button.SceneObject, "icon", Center, new Vector2(50, 50));
        // The caption covers the button and comes after the icon, so it would be hit first if
        // labels were raycast targets by default. As they are not, the icon is the graphic hit,
        // and the widget is found above it in the hierarchy.
        var caption = UIRect.CreateChild(button.SceneObject, "caption", Vector2.Zero, Size).SceneObject.AddComponent(new Label { Text = "Play" });

        scene.Click(Center);

        Assert.Equal(["button"], clicks);
        Assert.False(caption.RaycastTarget);
        Assert.Equal(button, scene.World.UI.Raycast(Center)?.Widget);
        Assert.Equal(icon, scene.World.UI.Raycast(Center)?.Graphic);
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_widget()
    {
        var scene = new UiScene();
        var clicks = new List<string>();
        var a = new Vector2(300, 500);
        var b = new Vector2(800, 500);
        scene.AddButton(scene.Root, "a", a, Size / 2, clicks);
        scene.AddButton(scene.Root, "b", b, Size / 2, clicks);

        // Dragged off a onto b: neither clicks.
        scene.Source.Press(a);
        // Each change gets its own frame, so the UI sees press, move and release as separate
        // states.
        scene.Step();
        Assert.True(scene.World.UI.Pressed is Button);
        scene.Source.MoveTo(b);
        scene.Step();
        scene.Source.Release();
        scene.Step();
        Assert.Empty(clicks);
        Assert.Null(scene.World.UI.Pressed);

        // Off and back again: a clicks.
        scene.Source.Press(a);
        scene.Step();
        scene.Source.MoveTo(new Vector2(540, 1500));
        scene.Step();
        // Leaving the button does not end the press; what counts is the widget under the pointer
        // at release.
        scene.Source.MoveTo(a);
        scene.Step();
        scene.Source.Release();
        scene.Step();
        Assert.Equal(["a"], clicks);

        // A cancelled touch is no click.
        scene.Source.Press(b);
        scene.Step();
        // The pointer is still over the button here, so position alone cannot make a click.
        scene.Source.Cancel();
        scene.Step();
        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void The_mouse_presses_when_there_is_no_touch()
    {
        var scene = new UiScene();
        var clicks = new List<string>();
        scene.AddButton(scene.Root, "button", Center, Size, clicks);
        scene.Source.FirstFingerIsMouse = false;

        // No touch is set up, so the UI goes by mouse button 0, whose down and up in successive
        // frames make the click.
        scene.Source.MoveMouse(Center);
        scene.Source.SetMouseButton(0, true);
        scene.Step();
        scene.Source.SetMouseButton(0, false);
        scene.Step();

        Assert.Equal(["button"], clicks);
    }

    /// <summary>
    /// The text is also the key of the switch in the test that uses this table. A row whose text
    /// matches no case runs with an untouched group, as "no group" does, so reword both together.
    /// </summary>
    public static TheoryData<string, string[]> Groups => new()
    {
        // The front panel's group, and who gets the click aimed at the front button.
        { "no group", ["front"] },
        { "not interactable: the press stops there", [] },
        { "lets the pointer through", ["back"] },
        { "transparent but still interactable", ["front"] },
        { "interactable child group under a non-interactable one", [] },
        { "disabled group component", ["front"] },
        { "panel inactive", ["back"] },
        { "button itself not interactable", [] },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Widget_groups_decide_whether_widgets_take_the_pointer(string @case, string[] expected)
    {
        var scene = new UiScene();
        var clicks = new List<string>();
        scene.AddButton(scene.Root, "back", Center, Size, clicks);
        var panel = UIRect.CreateChild(scene.Root, "panel", Vector2.Zero, Vector2.Zero).Stretch().SceneObject;
        var group = panel.AddComponent(new WidgetGroup());
        var front = scene.AddButton(panel, "front", Center, Size, clicks);
        switch (@case)
        {
            case "not interactable: the press stops there":
                // The front button is still hit and swallows the press, so the one behind is not
                // reached either.
                group.Interactable = false;
                break;
            case "lets the pointer through":
                group.BlocksPointer = false;
                break;
            case "transparent but still interactable":
                // Opacity affects drawing, not hits: the unseen button still takes the click.
                group.Alpha = 0;
                break;
            case "interactable child group under a non-interactable one":
                group.Interactable = false;
                // The child group's own true cannot lift the false set on the panel above it.
                front.SceneObject.AddComponent(new WidgetGroup { Interactable = true });
                break;
            case "disabled group component":
                group.Interactable = false;
                // A disabled group has no say, so the false set just before is ignored.
                group.Enabled = false;
                break;
            case "panel inactive":
                panel.SetActive(false);
                break;
            case "button itself not interactable":
                front.Interactable = false;
                break;
        }

        scene.Click(Center);

        Assert.Equal(expected, clicks);
        // Blocked or not, something under the pointer is UI.
        Assert.True(scene.World.UI.IsOverUI(Center));
    }

    [Fact]
    public void Pointer_over_UI_follows_the_first_touch_through_the_letterbox()
    {
        var scene = new UiScene();
        // A 1000 x 1000 window with the 9:16 canvas shown 562.5 wide in the middle.
        scene.Source.ScreenWidth = 1000;
        scene.Source.ScreenHeight = 1000;
        // 1000 * 9 / 16 = 562.5, and the rest split in two leaves bars of 218.75.
        scene.Source.Viewport = new ScreenRect(218.75f, 0, 562.5f, 1000);
        scene.AddImage(scene.Root, "top half", new Vector2(540, 1440), new Vector2(1080, 960));

        scene.Source.Press(new Vector2(500, 750));
        scene.Step();
        Assert.True(scene.World.UI.IsPointerOverUI);
        // (500 - 218.75) / 562.5 * 1080 = 540, and 750 / 1000 * 1920 = 1440: the centre of the
        // image.
        Assert.Equal(540, scene.World.UI.PointerPosition.X, 3);
        Assert.Equal(1440, scene.World.UI.PointerPosition.Y, 3);

        scene.Source.MoveTo(new Vector2(500, 250));
        // Maps to y = 480, below the image, which starts at 960.
        scene.Step();
        Assert.False(scene.World.UI.IsPointerOverUI);

        // In the bar beside the canvas.
        scene.Source.MoveTo(new Vector2(100, 750));
        scene.Step();
        Assert.False(scene.World.UI.IsPointerOverUI);
    }

    [Fact]
    public void A_press_selects_the_widget_it_hits_and_a_press_elsewhere_clears_the_selection()
    {
        var scene = new UiScene();
        var field = scene.AddImage(scene.Root, "field", Center, Size).SceneObject.AddComponent(new TextField { Text = "abc" });
        var ended = new List<string>();
        field.EditEnded.AddListener(ended.Add);

        scene.Source.Press(Center);
        scene.Step();
        // Selection comes with the press, before any release, and the caret is put at the end of
        // "abc".
        Assert.Equal(field, scene.World.UI.Selected);
        Assert.Equal(3, field.CaretPosition);
        scene.Source.Release();
        scene.Step();
        Assert.True(field.IsFocused);

        // Pressing empty canvas drops the focus and so ends the edit; EditEnded passes the text
        // even though it did not change.
        scene.Click(new Vector2(100, 100));

        Assert.Null(scene.World.UI.Selected);
        Assert.Equal(["abc"], ended);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_frame_goes_on()
    {
        var scene = new UiScene();
        var button = scene.AddButton(scene.Root, "button", Center, Size);
        button.Clicked.AddListener(() => throw new InvalidOperationException("broken listener"));
        var later = scene.World.CreateObject("later").AddComponent(new FrameCounter());

        // Click runs two frames, press and release. The listener throws on the click, and a count
        // of 2 shows that the other component's OnFrame ran in both frames despite it.
        scene.Click(Center);

        Assert.True(scene.Log.Contains(LogLevel.Error, "broken listener"));
        Assert.Equal(2, later.Frames);
    }

    private sealed class FrameCounter : Core.Component
    {
        public int Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }
}
