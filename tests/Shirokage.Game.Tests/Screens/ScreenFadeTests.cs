/*
 * Steps a single screen frame by frame to pin down how StartUI and EndUI fade its widget group and
 * switch its object on and off. At 60 frames per second, 6 steps are 0.1 s, about the middle of a
 * fade, and 15 steps are 0.25 s, by which time it has ended. The tests with a group read alpha,
 * interactability and the active flag at those points, also when one fade interrupts another.
 */
using Shirokage.Engine.UI;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.GameScreens;

/// <summary>A screen on its own (no run controller, so it owns its fades), stepped at 60 frames per second.</summary>
public sealed class ScreenFadeTests
{
    private readonly HeadlessGame game = new();

    private BaseUIManager Screen(bool withGroup)
    {
        var sceneObject = game.World.CreateObject("Screen");
        var group = withGroup ? sceneObject.AddComponent(new WidgetGroup()) : null;
        var screen = sceneObject.AddComponent(new BaseUIManager { UIGroup = group });
        // Off, as the phase controller leaves every screen at start.
        screen.EndUI();
        // One step is enough for a screen with a group to end up hidden; a screen without one
        // still waits out the transition time.
        game.Step();
        return screen;
    }

    [Fact]
    public void Creation_makes_the_group_transparent()
    {
        var sceneObject = game.World.CreateObject("Screen");
        var group = sceneObject.AddComponent(new WidgetGroup());
        sceneObject.AddComponent(new BaseUIManager { UIGroup = group });

        Assert.Equal(0, group.Alpha);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Opening_fades_in_within_the_transition_time_on_real_time_even_while_paused(float timeScale)
    {
        var screen = Screen(withGroup: true);
        Assert.False(screen.SceneObject.ActiveSelf);
        // A time scale of 0 stops scaled time, so the fade can only finish if it runs on real
        // time.
        game.World.Time.TimeScale = timeScale;

        screen.StartUI();
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.True(screen.Enabled);
        game.Step(6);
        Assert.InRange(screen.UIGroup!.Alpha, 0.3f, 0.7f);
        // Input stays off until the fade in is complete.
        Assert.False(screen.UIGroup.Interactable);

        game.Step(9);
        Assert.Equal(1, screen.UIGroup.Alpha);
        Assert.True(screen.UIGroup.Interactable);
    }

    [Fact]
    public void Closing_fades_out_with_the_component_off_then_hides_the_object()
    {
        var screen = Screen(withGroup: true);
        screen.StartUI();
        game.RunFor(0.5f);

        screen.EndUI();
        Assert.False(screen.Enabled);
        game.Step(6);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.InRange(screen.UIGroup!.Alpha, 0.3f, 0.7f);
        // While fading out the group still takes input; that ends together with the fade.
        Assert.True(screen.UIGroup.Interactable);

        game.Step(9);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(0, screen.UIGroup.Alpha);
        Assert.False(screen.UIGroup.Interactable);
    }

    [Fact]
    public void Closing_and_reopening_within_one_fade_leaves_the_screen_on()
    {
        var screen = Screen(withGroup: true);
        screen.StartUI();
        game.RunFor(0.5f);

        screen.EndUI();
        // Five steps are about 0.08 s, so the closing fade is still under way when the screen
        // reopens. Its pending hide must not take effect afterwards.
        game.Step(5);
        screen.StartUI();
        game.RunFor(0.5f);

        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.True(screen.Enabled);
        Assert.True(screen.targetOn);
        Assert.Equal(1, screen.UIGroup!.Alpha);
        Assert.True(screen.UIGroup.Interactable);
    }

    [Fact]
    public void Opening_and_closing_again_within_one_fade_leaves_the_screen_off()
    {
        var screen = Screen(withGroup: true);
        screen.StartUI();
        game.Step(5);
        screen.EndUI();
        game.RunFor(0.5f);

        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(0, screen.UIGroup!.Alpha);
    }

    [Fact]
    public void A_screen_without_a_group_shows_at_once_and_hides_a_transition_time_after_closing()
    {
        var screen = Screen(withGroup: false);
        // Waits out the hide begun by the EndUI call in Screen, which has no fade to shorten it.
        game.RunFor(0.5f);
        Assert.False(screen.SceneObject.ActiveSelf);

        screen.StartUI();
        Assert.True(screen.SceneObject.ActiveSelf);

        screen.EndUI();
        // 12 steps are 0.2 s, still within the transition time; 4 more make about 0.27 s, just
        // past it.
        game.Step(12);
        Assert.True(screen.SceneObject.ActiveSelf);
        game.Step(4);
        Assert.False(screen.SceneObject.ActiveSelf);
    }
}
