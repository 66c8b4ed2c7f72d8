using System.Numerics;
using Shirokage.Engine.Input;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// One frame's input exactly as the source reported it to the simulation: screen and viewport, the mouse,
/// the fingers, the keys held, the gamepad, the presses released again since the frame before (taps) and
/// the key presses of the frame. It is copied in and out of an
/// <see cref="InputFrame"/> without allocating once its lists have grown.
/// </summary>
public sealed class InputSnapshot
{
    public int ScreenWidth;
    public int ScreenHeight;
    public ScreenRect Viewport;
    public Vector2 MousePosition;

    /// <summary>Bit i: mouse button i is held.</summary>
    public int MouseButtons;
    public readonly List<TouchContact> Contacts = [];

    /// <summary>Bit k: the key with value k is held.</summary>
    public ulong HeldKeys;
    public Vector2 GamepadStick;

    /// <summary>Bit b: the gamepad button with value b is held.</summary>
    public int GamepadButtons;
    public readonly List<TextInputEvent> TextEvents = [];

    /// <summary>Bit k: the key with value k was pressed and released since the last frame.</summary>
    public ulong TappedKeys;

    /// <summary>Bit b: the gamepad button with value b was pressed and released since the last frame.</summary>
    public int TappedGamepadButtons;

    /// <summary>Bit i: mouse button i was pressed and released since the last frame.</summary>
    public int TappedMouseButtons;

    /// <summary>Whether anything was tapped this frame.</summary>
    public bool HasTaps => TappedKeys != 0 || TappedGamepadButtons != 0 || TappedMouseButtons != 0;

    public void CopyFrom(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ScreenWidth = frame.ScreenWidth;
        ScreenHeight = frame.ScreenHeight;
        Viewport = frame.Viewport;
        MousePosition = frame.MousePosition;
        MouseButtons = 0;
        for (var i = 0; i < InputFrame.MouseButtonCount; i++)
        {
            if (frame.GetMouseButton(i))
            {
                MouseButtons |= 1 << i;
            }
        }
        Contacts.Clear();
        Contacts.AddRange(frame.Contacts);
        HeldKeys = 0;
        foreach (var key in frame.HeldKeys)
        {
            HeldKeys |= 1UL << (int)key;
        }
        GamepadStick = frame.GamepadStick;
        GamepadButtons = 0;
        foreach (var button in frame.GamepadButtons)
        {
            GamepadButtons |= 1 << (int)button;
        }
        TextEvents.Clear();
        TextEvents.AddRange(frame.TextEvents);
        TappedKeys = 0;
        foreach (var key in frame.TappedKeys)
        {
            TappedKeys |= 1UL << (int)key;
        }
        TappedGamepadButtons = 0;
        foreach (var button in frame.TappedGamepadButtons)
        {
            TappedGamepadButtons |= 1 << (int)button;
        }
        TappedMouseButtons = 0;
        for (var i = 0; i < InputFrame.MouseButtonCount; i++)
        {
            if (frame.GetMouseButtonTapped(i))
            {
                TappedMouseButtons |= 1 << i;
            }
        }
    }

    public void CopyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Viewport = other.Viewport;
        MousePosition = other.MousePosition;
        MouseButtons = other.MouseButtons;
        Contacts.Clear();
        Contacts.AddRange(other.Contacts);
        HeldKeys = other.HeldKeys;
        GamepadStick = other.GamepadStick;
        GamepadButtons = other.GamepadButtons;
        TextEvents.Clear();
        TextEvents.AddRange(other.TextEvents);
        TappedKeys = other.TappedKeys;
        TappedGamepadButtons = other.TappedGamepadButtons;
        TappedMouseButtons = other.TappedMouseButtons;
    }

    /// <summary>Fills a cleared frame; keys and buttons are set in ascending order, so every replay builds the same sets.</summary>
    public void ApplyTo(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.Viewport = Viewport;
        frame.MousePosition = MousePosition;
        for (var i = 0; i < InputFrame.MouseButtonCount; i++)
        {
            frame.SetMouseButton(i, (MouseButtons & (1 << i)) != 0);
        }
        frame.Contacts.AddRange(Contacts);
        for (var k = 0; k < 64; k++)
        {
            if ((HeldKeys & (1UL << k)) != 0)
            {
                frame.SetKeyHeld((InputKey)k, true);
            }
        }
        frame.GamepadStick = GamepadStick;
        for (var b = 0; b < 32; b++)
        {
            if ((GamepadButtons & (1 << b)) != 0)
            {
                frame.SetGamepadButton((GamepadButton)b, true);
            }
        }
        frame.TextEvents.AddRange(TextEvents);
        for (var k = 0; k < 64; k++)
        {
            if ((TappedKeys & (1UL << k)) != 0)
            {
                frame.TapKey((InputKey)k);
            }
        }
        for (var b = 0; b < 32; b++)
        {
            if ((TappedGamepadButtons & (1 << b)) != 0)
            {
                frame.TapGamepadButton((GamepadButton)b);
            }
        }
        for (var i = 0; i < InputFrame.MouseButtonCount; i++)
        {
            if ((TappedMouseButtons & (1 << i)) != 0)
            {
                frame.TapMouseButton(i);
            }
        }
    }
}
