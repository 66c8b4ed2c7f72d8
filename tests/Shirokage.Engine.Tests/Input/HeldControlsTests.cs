using System.Numerics;
using Shirokage.Engine.Input;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Input;

/// <summary>Held keys and the gamepad: their edges, the stick's dead zone and which device was used last.</summary>
public sealed class HeldControlsTests
{
    [Fact]
    public void Held_keys_and_buttons_have_their_down_and_up_edges_and_the_last_device_follows_use()
    {
        var world = TestWorlds.Create();
        var source = new ScriptedInputSource();
        world.Input.Source = source;
        var input = world.Input;
        var seen = new List<string>();
        void Frame()
        {
            world.Step(TestWorlds.Frame);
            seen.Add($"{input.GetKey(InputKey.Space)}/{input.GetKeyDown(InputKey.Space)}/{input.GetKeyUp(InputKey.Space)} "
                + $"{input.GetGamepadButton(GamepadButton.Start)}/{input.GetGamepadButtonDown(GamepadButton.Start)} {input.LastDevice}");
        }

        source.HoldKey(InputKey.Space);
        Frame();
        // Nothing changed since the last step, so the key stays held while its down edge drops to
        // false.
        Frame();
        source.LiftKey(InputKey.Space);
        Frame();
        source.SetGamepadButton(GamepadButton.Start, true);
        Frame();
        Frame();
        source.SetGamepadButton(GamepadButton.Start, false);
        source.Press(new Vector2(10, 10));
        Frame();

        Assert.Equal(
        [
            "True/True/False False/False Keyboard",
            "True/False/False False/False Keyboard",
            "False/False/True False/False Keyboard",
            "False/False/False True/True Gamepad",
            "False/False/False True/False Gamepad",
            "False/False/False False/False Pointer",
        ], seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_pressed_in_the_next_frame_and_released_in_the_one_after()
    {
        var world = TestWorlds.Create();
        var source = new ScriptedInputSource();
        world.Input.Source = source;
        var input = world.Input;
        var seen = new List<string>();
        void Frame()
        {
            world.Step(TestWorlds.Frame);
            seen.Add($"{input.GetKey(InputKey.Escape)}/{input.GetKeyDown(InputKey.Escape)}/{input.GetKeyUp(InputKey.Escape)} "
                + $"{input.GetGamepadButton(GamepadButton.South)}/{input.GetGamepadButtonDown(GamepadButton.South)} "
                + $"{input.GetMouseButton(1)}/{input.GetMouseButtonDown(1)}/{input.GetMouseButtonUp(1)}");
        }

        source.TapKey(InputKey.Escape);
        source.TapGamepadButton(GamepadButton.South);
        source.TapMouseButton(1);
        Frame();
        Frame();
        // Tapped again while the last tap still counts as held: released first, pressed a frame later.
        source.TapMouseButton(1);
        Frame();
        source.TapMouseButton(1);
        Frame();
        Frame();
        Frame();

        Assert.Equal(
        [
            "True/True/False True/True True/True/False",
            "False/False/True False/False False/False/True",
            "False/False/False False/False True/True/False",
            "False/False/False False/False False/False/True",
            "False/False/False False/False True/True/False",
            "False/False/False False/False False/False/True",
        ], seen);
    }

    /// <summary>
    /// (0.2, 0.1) reads as zero while (0.3, 0) comes back exactly as given, so a value past the
    /// zone is not rescaled from the zone's edge.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0, 0)]
    [InlineData(0.3f, 0, 0.3f, 0)]
    [InlineData(-0.6f, 0.8f, -0.6f, 0.8f)]
    public void The_stick_reads_centred_inside_its_dead_zone(float x, float y, float expectedX, float expectedY)
    {
        var world = TestWorlds.Create();
        var source = new ScriptedInputSource { GamepadStick = new Vector2(x, y) };
        world.Input.Source = source;

        world.Step(TestWorlds.Frame);

        Assert.Equal(new Vector2(expectedX, expectedY), world.Input.GamepadStick);
    }
}
