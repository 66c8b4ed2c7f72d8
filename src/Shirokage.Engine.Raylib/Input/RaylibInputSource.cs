using Raylib_cs;
using Shirokage.Engine.Input;
using Shirokage.Engine.Raylib.Hosting;
using EngineButton = Shirokage.Engine.Input.GamepadButton;

namespace Shirokage.Engine.Raylib.Input;

/// <summary>
/// Turns the window's input into the engine's: the mouse is the first finger (held = down, released =
/// lifted where it was), further touch points pass through, typed characters and editing keys become
/// keyboard events, the play keys and the first gamepad are reported as held, and the window and its
/// letterboxed viewport give the screen size. A key or button pressed and released between two frames
/// (seen by <see cref="InputEdges"/> at one of the polls in between) is reported as tapped, and a mouse
/// click that short as a finger lifted in the frame it went down.
/// </summary>
internal sealed class RaylibInputSource(IPointerDevice pointer, Func<Letterbox> viewport, InputEdges edges) : IInputSource
{
    /// <summary>Finger id of the mouse; real touch points get ids above it.</summary>
    public const int MouseFingerId = 0;

    internal static readonly (KeyboardKey Key, InputKey Input)[] EditingKeys =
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

    private bool mouseWasDown;
    private readonly bool[] mouseWasHeld = new bool[InputEdges.MouseButtons.Length];
    private readonly bool[] padWasHeld = new bool[InputEdges.PadButtons.Length];

    public void Read(InputFrame frame)
    {
        // What the last poll brought joins what the polls before it saw.
        edges.Sample();
        var box = viewport();
        frame.ScreenWidth = box.WindowWidth;
        frame.ScreenHeight = box.WindowHeight;
        frame.Viewport = box.InputViewport;

        var sample = pointer.Sample();
        var position = box.ToInputSpace(sample.WindowPosition);
        frame.MousePosition = position;
        bool[] held = [sample.Primary, sample.Secondary, sample.Middle];
        for (var i = 0; i < held.Length; i++)
        {
            frame.SetMouseButton(i, held[i]);
            if (!held[i] && !mouseWasHeld[i] && edges.WasMouseDown(i))
            {
                frame.TapMouseButton(i);
            }
        }
        if (sample.Primary)
        {
            frame.Contacts.Add(new TouchContact(MouseFingerId, position));
        }
        else if (mouseWasDown || frame.GetMouseButtonTapped(0))
        {
            // Lifted where it was; a click begun and ended between two frames begins now and ends in the next.
            frame.Contacts.Add(new TouchContact(MouseFingerId, position, ContactState.Lifted));
        }
        mouseWasDown = sample.Primary;
        Array.Copy(held, mouseWasHeld, held.Length);

        // On the desktop the first touch point is the mouse itself; only extra points are real fingers.
        var points = Raylib_cs.Raylib.GetTouchPointCount();
        for (var i = 1; i < points; i++)
        {
            var p = box.ToInputSpace(Raylib_cs.Raylib.GetTouchPosition(i));
            frame.Contacts.Add(new TouchContact(MouseFingerId + 1 + Raylib_cs.Raylib.GetTouchPointId(i), p));
        }
        ReadKeyboard(frame);
        ReadGamepad(frame);
        edges.Clear();
    }

    private void ReadGamepad(InputFrame frame)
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
        EngineButton[] ours = [EngineButton.South, EngineButton.Start];
        for (var i = 0; i < ours.Length; i++)
        {
            var held = Raylib_cs.Raylib.IsGamepadButtonDown(Pad, InputEdges.PadButtons[i]);
            frame.SetGamepadButton(ours[i], held);
            if (!held && !padWasHeld[i] && edges.WasPadDown(i))
            {
                frame.TapGamepadButton(ours[i]);
            }
            padWasHeld[i] = held;
        }
    }

    private void ReadKeyboard(InputFrame frame)
    {
        var typed = edges.Typed;
        if (typed.Length > 0)
        {
            frame.TextEvents.Add(TextInputEvent.Typed(typed));
        }
        foreach (var (key, input) in EditingKeys)
        {
            if (edges.WasPressed(key) || edges.WasRepeated(key))
            {
                frame.TextEvents.Add(TextInputEvent.Pressed(input));
            }
        }
        foreach (var (key, input, press) in PlayKeys)
        {
            var pressed = edges.WasPressed(key);
            if (Raylib_cs.Raylib.IsKeyDown(key))
            {
                frame.SetKeyHeld(input, true);
            }
            else if (pressed)
            {
                frame.TapKey(input);
            }
            if (press && pressed)
            {
                frame.TextEvents.Add(TextInputEvent.Pressed(input));
            }
        }
        var control = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && edges.WasPressed(KeyboardKey.V))
        {
            frame.TextEvents.Add(TextInputEvent.Pressed(InputKey.Paste));
            frame.ClipboardText = Raylib_cs.Raylib.GetClipboardText_();
        }
    }
}
