/*
 * Tests the dropdown through its value and through simulated clicks in a UiScene. Build makes a
 * fresh three-entry dropdown with a caption and a list that collects its ValueChanged events;
 * tests then set the value or click at canvas points worked out from the 100-unit height of widget
 * and entries. Canvas y grows upwards, so a smaller y is lower on the screen.
 */
using System.Numerics;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class DropdownTests
{
    private static readonly Vector2 At = new(540, 1200);

    private static (UiScene Scene, Dropdown Dropdown, Label Caption, List<int> Events) Build(Vector2? at = null)
    {
        var scene = new UiScene();
        var image = scene.AddImage(scene.Root, "fps", at ?? At, new Vector2(400, 100));
        var caption = UIRect.CreateChild(image.SceneObject, "caption", Vector2.Zero, Vector2.Zero).Stretch().SceneObject.AddComponent(new Label());
        var dropdown = image.SceneObject.AddComponent(new Dropdown { CaptionLabel = caption, ItemHeight = 100 });
        dropdown.AddOptions(["30", "60", "Unlimited"]);
        var events = new List<int>();
        // Listening starts after the options are added, so the list holds events from later
        // changes alone.
        dropdown.ValueChanged.AddListener(events.Add);
        scene.Step();
        return (scene, dropdown, caption, events);
    }

    [Fact]
    public void Setting_without_notify_shows_the_entry_but_raises_no_event()
    {
        var (_, dropdown, caption, events) = Build();

        dropdown.SetValueWithoutNotify(2);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Unlimited", caption.Text);
        Assert.Empty(events);

        dropdown.Value = 1;
        // Setting the current value again raises nothing, hence one event for two assignments.
        dropdown.Value = 1;
        Assert.Equal([1], events);
        Assert.Equal("60", caption.Text);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(7, 2)]
    public void The_value_stays_within_the_entries(int set, int expected)
    {
        var (_, dropdown, _, _) = Build();
        // Starting from 1 makes both clamped results, 0 and 2, differ from the old value, so a
        // call that was ignored would fail.
        dropdown.SetValueWithoutNotify(1);

        dropdown.SetValueWithoutNotify(set);

        Assert.Equal(expected, dropdown.Value);
    }

    [Fact]
    public void A_click_opens_the_list_below_and_a_click_on_an_entry_chooses_it()
    {
        var (scene, dropdown, caption, events) = Build();

        scene.Click(At);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.ListItems.Count);

        // Entries are 100 tall, stacked down from the widget's bottom edge at 1150.
        scene.Click(new Vector2(540, 1150 - 250));

        Assert.False(dropdown.IsExpanded);
        // The click at y = 900 falls in the third entry, which spans 850 to 950, hence index 2.
        Assert.Equal([2], events);
        Assert.Equal("Unlimited", caption.Text);
        scene.Step();
        Assert.DoesNotContain(scene.World.Loop.LiveObjects, o => o.Name.StartsWith("Dropdown", StringComparison.Ordinal));
    }

    [Fact]
    public void Near_the_bottom_the_list_opens_above_and_closes_when_the_widget_goes()
    {
        // The widget spans 100 to 200, and three entries need 300, more than the 100 left beneath
        // it.
        var low = new Vector2(540, 150);
        var (scene, dropdown, _, events) = Build(low);

        scene.Click(low);
        // Bottom entry right on top of the widget's top edge at 200.
        scene.Click(new Vector2(540, 250));
        Assert.Equal([2], events);

        scene.Click(low);
        Assert.True(dropdown.IsExpanded);
        dropdown.SceneObject.SetActive(false);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void A_click_outside_the_open_list_closes_it_and_reaches_nothing_behind()
    {
        var (scene, dropdown, _, events) = Build();
        var clicks = new List<string>();
        scene.AddButton(scene.Root, "behind", new Vector2(540, 300), new Vector2(300, 100), clicks);

        scene.Click(At);
        // The open list covers 850 to 1150 and the button 250 to 350, so this click misses the
        // list and would press the button if closing did not use it up.
        scene.Click(new Vector2(540, 300));

        Assert.False(dropdown.IsExpanded);
        Assert.Empty(events);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Removing_every_listener_leaves_only_the_new_one()
    {
        var (_, dropdown, _, events) = Build();
        var replaced = new List<int>();

        dropdown.ValueChanged.RemoveAllListeners();
        dropdown.ValueChanged.AddListener(replaced.Add);
        dropdown.Value = 2;

        Assert.Empty(events);
        Assert.Equal([2], replaced);
    }
}
