/*
 * Checks that toggles sharing a ToggleGroup stay exclusive and report their changes. Build makes
 * three toggles in a row, each with a listener that writes to one shared event list, and hands
 * them over with the first on and the list empty. Tests then click a toggle's position or set its
 * state, and compare the flags, the checkmarks and the list.
 */
using System.Numerics;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class ToggleGroupTests
{
    private static (UiScene Scene, ToggleGroup Group, Toggle[] Toggles, List<string> Events) Build(bool allowSwitchOff)
    {
        var scene = new UiScene();
        var group = scene.Root.AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < toggles.Length; i++)
        {
            var image = scene.AddImage(scene.Root, $"t{i}", Position(i), new Vector2(200, 100));
            var check = scene.AddImage(image.SceneObject, $"check{i}", Position(i), new Vector2(50, 50));
            var toggle = image.SceneObject.AddComponent(new Toggle { Checkmark = check, Group = group });
            // Declared inside the loop, so each listener captures its own name. Capturing i
            // instead would make them all read 3 once the loop has ended.
            var name = image.Name;
            toggle.ValueChanged.AddListener(on => events.Add($"{name} {(on ? "on" : "off")}"));
            toggles[i] = toggle;
        }
        // The listeners are already attached, so this change is logged too; clearing the list
        // afterwards leaves only what the test itself causes.
        toggles[0].IsOn = true;
        events.Clear();
        return (scene, group, toggles, events);
    }

    /// <summary>
    /// Centres at x = 200, 500 and 800 leave 100 units between images 200 wide, so a click hits one
    /// toggle only.
    /// </summary>
    private static Vector2 Position(int i) => new(200 + 300 * i, 500);

    [Fact]
    public void Turning_one_on_turns_the_other_off_and_both_report_it()
    {
        var (scene, group, toggles, events) = Build(allowSwitchOff: false);

        scene.Click(Position(2));

        // Sorted before comparing, so the test does not fix which of the two toggles reports
        // first.
        Assert.Equal(["t0 off", "t2 on"], events.Order());
        Assert.Equal([toggles[2]], group.ActiveToggles);
        Assert.False(toggles[0].Checkmark!.Enabled);
        Assert.True(toggles[2].Checkmark!.Enabled);
    }

    /// <summary>
    /// With switching off forbidden, the click on t0 leaves it on and logs nothing; with it
    /// allowed, t0 goes off, the group is empty and "t0 off" is logged.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Clicking_the_toggle_that_is_on_turns_it_off_only_if_the_group_allows_none(bool allowSwitchOff, bool stillOn)
    {
        var (scene, group, toggles, events) = Build(allowSwitchOff);

        scene.Click(Position(0));

        Assert.Equal(stillOn, toggles[0].IsOn);
        Assert.Equal(stillOn, group.AnyTogglesOn);
        Assert.Equal(stillOn ? [] : ["t0 off"], events);
    }

    [Fact]
    public void Setting_without_notify_keeps_the_group_exclusive_but_raises_nothing_for_it()
    {
        var (_, _, toggles, events) = Build(allowSwitchOff: false);

        toggles[1].SetIsOnWithoutNotify(true);

        Assert.False(toggles[0].IsOn);
        // The toggle that gave way still reports; the one set quietly does not.
        Assert.Equal(["t0 off"], events);
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_on_each_click()
    {
        var scene = new UiScene();
        var toggle = scene.AddImage(scene.Root, "solo", Position(0), new Vector2(200, 100)).SceneObject.AddComponent(new Toggle());
        var states = new List<bool>();
        toggle.ValueChanged.AddListener(states.Add);

        scene.Click(Position(0));
        scene.Click(Position(0));

        // A new toggle starts off, so the first click reports true and the second false.
        Assert.Equal([true, false], states);
    }
}
