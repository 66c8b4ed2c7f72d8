using System.Text;
using Raylib_cs;
using Shirokage.Engine.Input;
using Shirokage.Engine.Raylib.Hosting;
using EngineButton = Shirokage.Engine.Input.GamepadButton;
using PadButton = Raylib_cs.GamepadButton;

namespace Shirokage.Engine.Raylib.Input;

/// <summary>
/// Turns the window's input into the engine's: the mouse is the first finger (held = down, released =
/// lifted where it was), further touch points pass through, typed characters and editing keys become
/// keyboard events, the play keys and the first gamepad are reported as held, and the window and its
/// letterboxed viewport give the screen size.
/// </summary>
internal sealed class RaylibInputSource(IPointerDevice pointer, Func<Letterbox> viewport) : IInputSource
{
    /// <summary>Finger id of the mouse; real touch points get ids above it.</summary>
    public const int MouseFingerId = 0;

    private static readonly (KeyboardKey Key, InputKey Input)[] EditingKeys =
    [
        (KeyboardKey.Backspace, InputKey.Backspace),
        (KeyboardKey.Delete, InputKey.Delete),
        (KeyboardKey.Enter, InputKey.Enter),
        (KeyboardKey.KpEnter, InputKey.Enter),
        (KeyboardKey.Escape, InputKey.Escape),
        (KeyboardKey.Tab, InputKey.Tab),
        (KeyboardKey.Left, InputKey.Left),
        (KeyboardKey.Right, InputKey.Right),
        (KeyboardKey.Up, InputKey.Up),
        (KeyboardKey.Down, InputKey.Down),
        (KeyboardKey.Home, InputKey.Home),
        (KeyboardKey.End, InputKey.End),
    ];

    // Reported as held every frame; those that type nothing are reported as pressed too.
    private static readonly (KeyboardKey Key, InputKey Input, bool Press)[] PlayKeys =
    [
        (KeyboardKey.W, InputKey.W, true),
        (KeyboardKey.A, InputKey.A, true),
        (KeyboardKey.S, InputKey.S, true),
        (KeyboardKey.D, InputKey.D, true),
        (KeyboardKey.Space, InputKey.Space, true),
        (KeyboardKey.F11, InputKey.F11, true),
        (KeyboardKey.Up, InputKey.Up, false),
        (KeyboardKey.Down, InputKey.Down, false),
        (KeyboardKey.Left, InputKey.Left, false),
        (KeyboardKey.Right, InputKey.Right, false),
        (KeyboardKey.Enter, InputKey.Enter, false),
        (KeyboardKey.KpEnter, InputKey.Enter, false),
        (KeyboardKey.Escape, InputKey.Escape, false),
    ];

    private readonly StringBuilder typed = new();
    private bool mouseWasDown;

    public void Read(InputFrame frame)
    {
        var box = viewport();
        frame.ScreenWidth = box.WindowWidth;
        frame.ScreenHeight = box.WindowHeight;
        frame.Viewport = box.InputViewport;

        var sample = pointer.Sample();
        var position = box.ToInputSpace(sample.WindowPosition);
        frame.MousePosition = position;
        frame.SetMouseButton(0, sample.Primary);
        frame.SetMouseButton(1, sample.Secondary);
        frame.SetMouseButton(2, sample.Middle);
        if (sample.Primary)
        {
            frame.Contacts.Add(new TouchContact(MouseFingerId, position));
        }
        else if (mouseWasDown)
        {
            frame.Contacts.Add(new TouchContact(MouseFingerId, position, ContactState.Lifted));
        }
        mouseWasDown = sample.Primary;

        // On the desktop the first touch point is the mouse itself; only extra points are real fingers.
        var points = Raylib_cs.Raylib.GetTouchPointCount();
        for (var i = 1; i < points; i++)
        {
            var p = box.ToInputSpace(Raylib_cs.Raylib.GetTouchPosition(i));
            frame.Contacts.Add(new TouchContact(MouseFingerId + 1 + Raylib_cs.Raylib.GetTouchPointId(i), p));
        }
        ReadKeyboard(frame);
        ReadGamepad(frame);
    }

    private static void ReadGamepad(InputFrame frame)
    {
        const int Pad = 0;
        if (!Raylib_cs.Raylib.IsGamepadAvailable(Pad))
        {
            return;
        }
        // Raylib's stick y grows downwards; ours grows upwards like the screen's.
        frame.GamepadStick = new System.Numerics.Vector2(
            Raylib_cs.Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            -Raylib_cs.Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        frame.SetGamepadButton(EngineButton.South, Raylib_cs.Raylib.IsGamepadButtonDown(Pad, PadButton.RightFaceDown));
        frame.SetGamepadButton(EngineButton.Start, Raylib_cs.Raylib.IsGamepadButtonDown(Pad, PadButton.MiddleRight));
    }

    private void ReadKeyboard(InputFrame frame)
    {
        typed.Clear();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }
        if (typed.Length > 0)
        {
            frame.TextEvents.Add(TextInputEvent.Typed(typed.ToString()));
        }
        foreach (var (key, input) in EditingKeys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key))
            {
                frame.TextEvents.Add(TextInputEvent.Pressed(input));
            }
        }
        foreach (var (key, input, press) in PlayKeys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(key))
            {
                frame.SetKeyHeld(input, true);
            }
            if (press && Raylib_cs.Raylib.IsKeyPressed(key))
            {
                frame.TextEvents.Add(TextInputEvent.Pressed(input));
            }
        }
        var control = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.V))
        {
            frame.TextEvents.Add(TextInputEvent.Pressed(InputKey.Paste));
            frame.ClipboardText = Raylib_cs.Raylib.GetClipboardText_();
        }
    }
}
