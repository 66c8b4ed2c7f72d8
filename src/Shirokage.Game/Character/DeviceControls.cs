using System.Numerics;
using Shirokage.Engine.Input;

namespace Shirokage.Game.Character;

/// <summary>
/// The desktop's other ways to play beside the mouse: WASD or the arrow keys steer at full length, Space
/// or Enter strikes; a gamepad's left stick steers as far as it is pushed and its south button strikes.
/// </summary>
public static class DeviceControls
{
    /// <summary>The steering wish in screen directions (x right, y up), at most 1 long.</summary>
    public static Vector2 Steer(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var stick = input.GamepadStick;
        if (stick != Vector2.Zero)
        {
            return stick.Length() > 1 ? Vector2.Normalize(stick) : stick;
        }
        var keys = new Vector2(
            Axis(input, InputKey.D, InputKey.Right) - Axis(input, InputKey.A, InputKey.Left),
            Axis(input, InputKey.W, InputKey.Up) - Axis(input, InputKey.S, InputKey.Down));
        return keys == Vector2.Zero ? keys : Vector2.Normalize(keys);
    }

    /// <summary>The strike is held: it strikes when let go, like a lifted finger.</summary>
    public static bool StrikeHeld(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.GetKey(InputKey.Space) || input.GetKey(InputKey.Enter) || input.GetGamepadButton(GamepadButton.South);
    }

    private static float Axis(InputState input, InputKey key, InputKey arrow) => input.GetKey(key) || input.GetKey(arrow) ? 1 : 0;
}
