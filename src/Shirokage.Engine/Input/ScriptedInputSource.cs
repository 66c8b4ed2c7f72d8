using System.Numerics;

namespace Shirokage.Engine.Input;

/// <summary>
/// Input played from a script: fingers put down, moved, held and lifted at screen positions, and text
/// typed, each taking effect in the next frame read. Used to drive the game without a window (tests,
/// replays). Like the desktop host, finger 0 also works the primary mouse button and moves the mouse.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(int FingerId, Vector2 Position, ContactState State)> fingers = [];
    private readonly List<TextInputEvent> pendingText = [];
    private readonly bool[] mouseButtons = new bool[InputFrame.MouseButtonCount];
    private Vector2 mousePosition;
    private string? pendingClipboard;
    private readonly HashSet<InputKey> heldKeys = [];
    private readonly HashSet<GamepadButton> heldButtons = [];
    private readonly HashSet<InputKey> tappedKeys = [];
    private readonly HashSet<GamepadButton> tappedButtons = [];
    private readonly bool[] mouseTaps = new bool[InputFrame.MouseButtonCount];

    public ScriptedInputSource(int screenWidth = 1080, int screenHeight = 1920)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Where the canvas is shown; empty (the default) means the whole screen.</summary>
    public ScreenRect Viewport { get; set; }

    /// <summary>Finger 0 drives the primary mouse button and the mouse position, as the window's mouse does.</summary>
    public bool FirstFingerIsMouse { get; set; } = true;

    /// <summary>Puts a finger down (began in the next frame).</summary>
    public void Press(Vector2 position, int fingerId = 0)
    {
        var index = fingers.FindIndex(f => f.FingerId == fingerId);
        if (index >= 0 && fingers[index].State == ContactState.Down)
        {
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        }
        if (index >= 0)
        {
            fingers.RemoveAt(index);
        }
        fingers.Add((fingerId, position, ContactState.Down));
    }

    /// <summary>Moves a finger that is down (moved in the next frame).</summary>
    public void MoveTo(Vector2 position, int fingerId = 0)
    {
        var index = IndexOfDown(fingerId);
        fingers[index] = fingers[index] with { Position = position };
    }

    /// <summary>Moves a finger by an offset.</summary>
    public void MoveBy(Vector2 offset, int fingerId = 0) => MoveTo(fingers[IndexOfDown(fingerId)].Position + offset, fingerId);

    /// <summary>Keeps a finger still (stationary from the next frame on); fingers hold by default.</summary>
    public void Hold(int fingerId = 0) => IndexOfDown(fingerId);

    /// <summary>Lifts a finger where it is (ended in the next frame).</summary>
    public void Release(int fingerId = 0)
    {
        var index = IndexOfDown(fingerId);
        fingers[index] = fingers[index] with { State = ContactState.Lifted };
    }

    /// <summary>Moves a finger and lifts it there in the same frame.</summary>
    public void ReleaseAt(Vector2 position, int fingerId = 0)
    {
        var index = IndexOfDown(fingerId);
        fingers[index] = (fingerId, position, ContactState.Lifted);
    }

    /// <summary>The system takes the finger away (canceled in the next frame).</summary>
    public void Cancel(int fingerId = 0)
    {
        var index = IndexOfDown(fingerId);
        fingers[index] = fingers[index] with { State = ContactState.Canceled };
    }

    public bool IsDown(int fingerId = 0) => fingers.Exists(f => f.FingerId == fingerId && f.State == ContactState.Down);

    /// <summary>Types characters in the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        pendingText.Add(TextInputEvent.Typed(text));
    }

    /// <summary>Presses a key in the next frame.</summary>
    public void PressKey(InputKey key) => pendingText.Add(TextInputEvent.Pressed(key));

    /// <summary>Holds a key down from the next frame on (pressed in that frame), until <see cref="LiftKey"/>.</summary>
    public void HoldKey(InputKey key)
    {
        if (heldKeys.Add(key))
        {
            pendingText.Add(TextInputEvent.Pressed(key));
        }
    }

    public void LiftKey(InputKey key) => heldKeys.Remove(key);

    /// <summary>Presses and releases a key before the next frame, as a tap between two frames comes from a window.</summary>
    public void TapKey(InputKey key)
    {
        tappedKeys.Add(key);
        pendingText.Add(TextInputEvent.Pressed(key));
    }

    /// <summary>Presses and releases a gamepad button before the next frame.</summary>
    public void TapGamepadButton(GamepadButton button) => tappedButtons.Add(button);

    /// <summary>Presses and releases a mouse button before the next frame.</summary>
    public void TapMouseButton(int button)
    {
        if (button is >= 0 and < InputFrame.MouseButtonCount)
        {
            mouseTaps[button] = true;
        }
    }

    /// <summary>The gamepad's left stick (x right, y up) from the next frame on.</summary>
    public Vector2 GamepadStick { get; set; }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (held)
        {
            heldButtons.Add(button);
        }
        else
        {
            heldButtons.Remove(button);
        }
    }

    /// <summary>Presses the paste shortcut with the given clipboard text in the next frame.</summary>
    public void Paste(string clipboardText)
    {
        pendingClipboard = clipboardText;
        pendingText.Add(TextInputEvent.Pressed(InputKey.Paste));
    }

    /// <summary>Holds or lets go of a mouse button (0 primary), apart from the fingers.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if (button is >= 0 and < InputFrame.MouseButtonCount)
        {
            mouseButtons[button] = held;
        }
    }

    public void MoveMouse(Vector2 position) => mousePosition = position;

    void IInputSource.Read(InputFrame frame)
    {
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.Viewport = Viewport;
        foreach (var (fingerId, position, state) in fingers)
        {
            frame.Contacts.Add(new TouchContact(fingerId, position, state));
        }
        for (var i = 0; i < mouseButtons.Length; i++)
        {
            frame.SetMouseButton(i, mouseButtons[i]);
        }
        if (FirstFingerIsMouse && fingers.FindIndex(f => f.FingerId == 0) is var first and >= 0)
        {
            mousePosition = fingers[first].Position;
            frame.SetMouseButton(0, fingers[first].State == ContactState.Down || mouseButtons[0]);
        }
        frame.MousePosition = mousePosition;
        foreach (var key in heldKeys)
        {
            frame.SetKeyHeld(key, true);
        }
        foreach (var button in heldButtons)
        {
            frame.SetGamepadButton(button, true);
        }
        foreach (var key in tappedKeys)
        {
            frame.TapKey(key);
        }
        foreach (var button in tappedButtons)
        {
            frame.TapGamepadButton(button);
        }
        for (var i = 0; i < mouseTaps.Length; i++)
        {
            if (mouseTaps[i])
            {
                frame.TapMouseButton(i);
            }
        }
        tappedKeys.Clear();
        tappedButtons.Clear();
        Array.Clear(mouseTaps);
        frame.GamepadStick = GamepadStick;
        frame.TextEvents.AddRange(pendingText);
        frame.ClipboardText = pendingClipboard;
        pendingText.Clear();
        pendingClipboard = null;
        fingers.RemoveAll(static f => f.State != ContactState.Down);
    }

    private int IndexOfDown(int fingerId)
    {
        var index = fingers.FindIndex(f => f.FingerId == fingerId && f.State == ContactState.Down);
        return index >= 0 ? index : throw new InvalidOperationException($"Finger {fingerId} is not down.");
    }
}
