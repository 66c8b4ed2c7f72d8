using System.Numerics;

namespace Shirokage.Engine.Input;

/// <summary>
/// What an input source reports for one frame. Before each read the fingers, buttons and keyboard events
/// are cleared and the screen size, viewport and mouse position keep last frame's values.
/// </summary>
public sealed class InputFrame
{
    public const int MouseButtonCount = 3;

    private readonly bool[] mouseButtons = new bool[MouseButtonCount];
    private readonly bool[] mouseTaps = new bool[MouseButtonCount];
    private readonly HashSet<InputKey> heldKeys = [];
    private readonly HashSet<InputKey> tappedKeys = [];
    private readonly HashSet<GamepadButton> gamepadButtons = [];
    private readonly HashSet<GamepadButton> tappedGamepadButtons = [];

    /// <summary>The window's size in pixels.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>
    /// Where the canvas is shown, in screen pixels (the letterboxed area); empty means the whole screen.
    /// </summary>
    public ScreenRect Viewport { get; set; }

    /// <summary>Fingers on the screen (or lifted this frame), each once.</summary>
    public List<TouchContact> Contacts { get; } = [];

    /// <summary>The mouse pointer in screen pixels, bottom-left origin, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Keyboard events of the frame, in order.</summary>
    public List<TextInputEvent> TextEvents { get; } = [];

    /// <summary>The clipboard's text, read by the source when a paste is pressed.</summary>
    public string? ClipboardText { get; set; }

    /// <summary>Keys held down this frame (editing keys and play keys alike).</summary>
    public IReadOnlySet<InputKey> HeldKeys => heldKeys;

    public void SetKeyHeld(InputKey key, bool held)
    {
        if (held)
        {
            heldKeys.Add(key);
        }
        else
        {
            heldKeys.Remove(key);
        }
    }

    /// <summary>
    /// Keys pressed and released again since the last frame, so not held now: the source saw the press
    /// between two frames. Such a key counts as held for one frame (pressed in it, released in the next).
    /// </summary>
    public IReadOnlySet<InputKey> TappedKeys => tappedKeys;

    public void TapKey(InputKey key) => tappedKeys.Add(key);

    /// <summary>The first gamepad's left stick, each axis -1 to 1, x right and y up; zero without a pad.</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>Buttons of the first gamepad held this frame.</summary>
    public IReadOnlySet<GamepadButton> GamepadButtons => gamepadButtons;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (held)
        {
            gamepadButtons.Add(button);
        }
        else
        {
            gamepadButtons.Remove(button);
        }
    }

    /// <summary>Gamepad buttons pressed and released since the last frame (see <see cref="TappedKeys"/>).</summary>
    public IReadOnlySet<GamepadButton> TappedGamepadButtons => tappedGamepadButtons;

    public void TapGamepadButton(GamepadButton button) => tappedGamepadButtons.Add(button);

    public bool GetMouseButton(int button) => button is >= 0 and < MouseButtonCount && mouseButtons[button];

    /// <summary>The mouse button was pressed and released since the last frame (see <see cref="TappedKeys"/>).</summary>
    public bool GetMouseButtonTapped(int button) => button is >= 0 and < MouseButtonCount && mouseTaps[button];

    public void TapMouseButton(int button)
    {
        if (button is >= 0 and < MouseButtonCount)
        {
            mouseTaps[button] = true;
        }
    }

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if (button is >= 0 and < MouseButtonCount)
        {
            mouseButtons[button] = held;
        }
    }

    internal void BeginFrame()
    {
        Contacts.Clear();
        TextEvents.Clear();
        ClipboardText = null;
        Array.Clear(mouseButtons);
        Array.Clear(mouseTaps);
        heldKeys.Clear();
        tappedKeys.Clear();
        gamepadButtons.Clear();
        tappedGamepadButtons.Clear();
        GamepadStick = Vector2.Zero;
    }
}
