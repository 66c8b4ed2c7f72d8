/*
 * Checks how UIRect turns anchors, pivot, size and position into canvas rectangles, and how the UI
 * applies them to hit tests and the draw list. Each test builds its own UiScene and compares the
 * outcome with numbers worked out by hand. Those numbers rest on a 1080 x 1920 canvas with its
 * origin at the lower left. Rectangles are compared through AssertRect, which allows for float
 * rounding.
 */
using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Size is the anchor span times the parent's size, plus the size delta; the pivot sits at its
    /// own fraction of the anchor span, moved by the position. For the top band the height is 0.1 *
    /// 1000 = 100 and the centre 200 + 950 - 5 = 1145, so the lower edge is 1145 - 50 = 1095.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, CanvasRect> Rects => new()
    {
        // case, anchor min, anchor max, pivot, size delta, anchored position -> rectangle in a parent at (100, 200) 800 x 1000
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new(400, 650, 200, 100) },
        { "top-left corner, pivot top-left", new(0, 1), new(0, 1), new(0, 1), new(200, 100), new(10, -20), new(110, 1080, 200, 100) },
        { "bottom-right, pivot at its own corner", new(1, 0), new(1, 0), new(1, 0), new(200, 100), Vector2.Zero, new(700, 200, 200, 100) },
        { "stretched, inset by the size delta", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -60), Vector2.Zero, new(120, 230, 760, 940) },
        { "stretched across the top band", new(0, 0.9f), Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(0, -5), new(100, 1095, 800, 100) },
        { "stretched with a pivot off-centre: position moves it", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new(50, 0), new(150, 200, 800, 1000) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rectangles_follow_anchors_pivot_size_and_position_inside_the_parent(
        string @case, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position, CanvasRect expected)
    {
        var scene = new UiScene();
        var parent = UIRect.CreateChild(scene.Root, "parent", new Vector2(100, 200), new Vector2(800, 1000), anchor: Vector2.Zero);
        // Anchor and pivot both at zero make the position (100, 200) the parent's lower-left
        // corner, as the table assumes.
        parent.Pivot = Vector2.Zero;
        var child = UIRect.CreateChild(parent.SceneObject, "child", position, sizeDelta);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;

        AssertRect(expected, child.ScreenRect, @case);
    }

    [Fact]
    public void A_parent_that_moves_or_grows_carries_its_children()
    {
        var scene = new UiScene();
        var panel = UIRect.CreateChild(scene.Root, "panel", Vector2.Zero, new Vector2(600, 600));
        var stretched = UIRect.CreateChild(panel.SceneObject, "fill", Vector2.Zero, Vector2.Zero).Stretch(margin: 50);

        // The child exists before the panel changes, so a rectangle kept from its creation would
        // fail. The panel's centre becomes (640, 760) and its corner (240, 560); the margin of 50
        // then gives (290, 610) and takes 100 off width and height.
        panel.AnchoredPosition = new Vector2(100, -200);
        panel.SizeDelta = new Vector2(800, 400);

        AssertRect(new CanvasRect(290, 610, 700, 300), stretched.ScreenRect, "stretched child");
    }

    [Fact]
    public void Setting_the_canvas_position_puts_the_pivot_there_whatever_the_anchors()
    {
        var scene = new UiScene();
        var panel = UIRect.CreateChild(scene.Root, "panel", new Vector2(33, 44), new Vector2(500, 500), anchor: new Vector2(1, 1));
        var marker = UIRect.CreateChild(panel.SceneObject, "marker", Vector2.Zero, new Vector2(80, 80), anchor: new Vector2(0.2f, 0.7f));

        // The panel's centre is (1113, 1964), which puts the marker's anchor at (963, 2064), so
        // the setter has to arrive at an offset of (-663, -864).
        marker.CanvasPosition = new Vector2(300, 1200);

        Assert.Equal(new Vector2(300, 1200), marker.CanvasPosition);
        AssertRect(new CanvasRect(260, 1160, 80, 80), marker.ScreenRect, "marker");
    }

    [Fact]
    public void A_turned_image_is_hit_where_it_is_drawn()
    {
        var scene = new UiScene();
        // A bar 400 wide and 40 tall, turned a quarter turn: it now stands upright.
        var bar = scene.AddImage(scene.Root, "bar", new Vector2(540, 960), new Vector2(400, 40));
        bar.RotationDegrees = 90;

        // The first point is 170 above the centre, inside the turned bar's half-length of 200 but
        // beyond the unturned half-height of 20. The second is 160 to the side, where just the
        // unturned bar would reach.
        Assert.True(scene.World.UI.IsOverUI(new Vector2(540, 1130)));
        Assert.False(scene.World.UI.IsOverUI(new Vector2(700, 960)));
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_with_opacity_multiplied_down_the_groups()
    {
        var scene = new UiScene();
        // Made first yet expected last, which shows that sort order counts before creation order.
        var overlay = Canvas.Create(scene.World, "Overlay", sortOrder: 1);
        var overlayImage = scene.AddImage(overlay.SceneObject, "overlay", new Vector2(540, 960), new Vector2(100, 100));
        var panel = UIRect.CreateChild(scene.Root, "panel", Vector2.Zero, Vector2.Zero).Stretch().SceneObject;
        panel.AddComponent(new WidgetGroup { Alpha = 0.5f });
        var inner = UIRect.CreateChild(panel, "inner", Vector2.Zero, Vector2.Zero).Stretch().SceneObject;
        inner.AddComponent(new WidgetGroup { Alpha = 0.5f });
        var faded = scene.AddImage(inner, "faded", new Vector2(540, 960), new Vector2(100, 100));
        faded.Color = new ColorRgba(1, 0, 0, 0.8f);
        var label = UIRect.CreateChild(inner, "label", Vector2.Zero, new Vector2(300, 80)).SceneObject
            .AddComponent(new Label { Text = "<color=#00ff00>go</color> on" });
        var disabledButton = scene.AddButton(scene.Root, "disabled", new Vector2(200, 200), new Vector2(100, 100));
        disabledButton.Interactable = false;
        var hidden = UIRect.CreateChild(scene.Root, "hidden", Vector2.Zero, Vector2.Zero).Stretch().SceneObject;
        // Zero opacity keeps the image out of the list altogether instead of adding it with alpha
        // 0.
        hidden.AddComponent(new WidgetGroup { Alpha = 0 });
        scene.AddImage(hidden, "invisible", new Vector2(540, 960), new Vector2(100, 100));

        var items = new List<UIDrawItem>();
        scene.World.UI.BuildDrawList(items);

        Assert.Equal(["faded", "label", "disabled", "overlay"], items.Select(i => i.Graphic.Name));
        // 0.8 * 0.5 * 0.5 = 0.2; the label's runs get the same factor of 0.25, whether coloured by
        // markup or by the label.
        Assert.Equal(0.2f, items[0].Color.A, 4);
        Assert.Equal(new ColorRgba(0, 1, 0, 0.25f), items[1].ColorOf(label.Runs[0]));
        Assert.Equal(0.25f, items[1].ColorOf(label.Runs[1]).A, 4);
        Assert.Equal(disabledButton.DisabledTint, items[2].Color);
        Assert.Equal(overlayImage, items[3].Image);
        Assert.Equal(1, items[3].SortOrder);
    }

    private static void AssertRect(CanvasRect expected, CanvasRect actual, string @case)
    {
        const float tolerance = 1e-3f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
            MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"{@case}: expected {expected}, got {actual}");
    }
}
