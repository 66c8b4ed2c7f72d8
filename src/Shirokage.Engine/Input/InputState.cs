using System.Numerics;
using System.Text;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Input;

/// <summary>
/// This frame's input: fingers with their phases, mouse buttons, screen size and keyboard events. It is
/// read from <see cref="Source"/> once at the start of every frame, so every component of the frame
/// sees the same values. Fingers are listed in the order they went down; the mouse of a desktop host
/// arrives as the first finger. Positions are screen pixels from the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    // Without a source (headless), the screen is the canvas itself, one pixel per unit.
    private const int DefaultWidth = (int)Canvas.ReferenceWidth;
    private const int DefaultHeight = (int)Canvas.ReferenceHeight;

    private readonly InputFrame frame = new() { ScreenWidth = DefaultWidth, ScreenHeight = DefaultHeight };
    private readonly List<Touch> touches = [];
    private readonly List<Touch> tracked = [];
    private readonly List<Touch> endNextFrame = [];
    private readonly HashSet<int> seen = [];
    private readonly List<Touch> next = [];
    private readonly bool[] mouseHeld = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] mouseWasHeld = new bool[InputFrame.MouseButtonCount];
    private readonly List<TextInputEvent> textEvents = [];
    private string typedText = "";
    private readonly HashSet<InputKey> keysHeld = [];
    private readonly HashSet<InputKey> keysWereHeld = [];
    private readonly HashSet<GamepadButton> padHeld = [];
    private readonly HashSet<GamepadButton> padWasHeld = [];

    // Taps that came while their key or button still counted as held: they show in the frame after.
    private readonly bool[] mouseTapsLater = new bool[InputFrame.MouseButtonCount];
    private readonly HashSet<InputKey> keyTapsLater = [];
    private readonly HashSet<GamepadButton> padTapsLater = [];
    private readonly List<InputKey> keyTapsNow = [];
    private readonly List<GamepadButton> padTapsNow = [];

    /// <summary>A stick deflected less than this reads as centred.</summary>
    public const float StickDeadZone = 0.25f;

    public IInputSource? Source { get; set; }

    /// <summary>This frame's input exactly as the source reported it (a run's recorder keeps it); not to be changed.</summary>
    public InputFrame Frame => frame;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public int ScreenWidth => frame.ScreenWidth;
    public int ScreenHeight => frame.ScreenHeight;

    /// <summary>Where the canvas is shown on the screen, in screen pixels.</summary>
    public ScreenRect Viewport => frame.Viewport.IsEmpty ? new ScreenRect(0, 0, ScreenWidth, ScreenHeight) : frame.Viewport;

    public Vector2 MousePosition => frame.MousePosition;

    /// <summary>Keyboard events of this frame, in order.</summary>
    public IReadOnlyList<TextInputEvent> TextEvents => textEvents;

    /// <summary>Every character typed this frame.</summary>
    public string TypedText => typedText;

    /// <summary>The clipboard's text when a paste was pressed this frame.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>Frames read so far.</summary>
    public long FrameCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches this frame.");
        }
        return touches[index];
    }

    /// <summary>The button is held (0 primary, 1 secondary, 2 middle).</summary>
    public bool GetMouseButton(int button) => InRange(button) && mouseHeld[button];

    /// <summary>The button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => InRange(button) && mouseHeld[button] && !mouseWasHeld[button];

    /// <summary>The button came up this frame.</summary>
    public bool GetMouseButtonUp(int button) => InRange(button) && !mouseHeld[button] && mouseWasHeld[button];

    /// <summary>The key is held down.</summary>
    public bool GetKey(InputKey key) => keysHeld.Contains(key);

    /// <summary>The held key came up this frame.</summary>
    public bool GetKeyUp(InputKey key) => !keysHeld.Contains(key) && keysWereHeld.Contains(key);

    /// <summary>The first gamepad's left stick, x right and y up, zero inside the dead zone.</summary>
    public Vector2 GamepadStick { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => padHeld.Contains(button);

    /// <summary>The button went down this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => padHeld.Contains(button) && !padWasHeld.Contains(button);

    /// <summary>What the player used last: a finger or the mouse, a key, or the gamepad.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The key was pressed this frame.</summary>
    public bool GetKeyDown(InputKey key)
    {
        foreach (var e in textEvents)
        {
            if (e.Key == key && key != InputKey.None)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A screen point in canvas units, through the viewport the canvas is shown in.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var viewport = Viewport;
        if (viewport.IsEmpty)
        {
            return screen;
        }
        return (screen - viewport.Min) / viewport.Size * Canvas.ReferenceSize;
    }

    /// <summary>A canvas point in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var viewport = Viewport;
        if (viewport.IsEmpty)
        {
            return canvas;
        }
        return viewport.Min + canvas / Canvas.ReferenceSize * viewport.Size;
    }

    /// <summary>Reads this frame's input from the source. The frame loop calls it once per frame.</summary>
    public void Update()
    {
        frame.BeginFrame();
        Source?.Read(frame);
        FrameCount++;

        // A press and release that both fell between two frames is kept: the key or button counts as held
        // in this frame (pressed) and not in the next (released). One that still counted as held in the last
        // frame shows its release first, and its press a frame later.
        Array.Copy(mouseHeld, mouseWasHeld, mouseHeld.Length);
        for (var i = 0; i < mouseHeld.Length; i++)
        {
            var tapped = frame.GetMouseButtonTapped(i) || mouseTapsLater[i];
            mouseTapsLater[i] = false;
            mouseHeld[i] = frame.GetMouseButton(i);
            if (tapped && !mouseHeld[i])
            {
                mouseHeld[i] = !mouseWasHeld[i];
                mouseTapsLater[i] = mouseWasHeld[i];
            }
        }

        keysWereHeld.Clear();
        keysWereHeld.UnionWith(keysHeld);
        keysHeld.Clear();
        keysHeld.UnionWith(frame.HeldKeys);
        KeepTaps(frame.TappedKeys, keyTapsLater, keyTapsNow, keysHeld, keysWereHeld);
        padWasHeld.Clear();
        padWasHeld.UnionWith(padHeld);
        padHeld.Clear();
        padHeld.UnionWith(frame.GamepadButtons);
        KeepTaps(frame.TappedGamepadButtons, padTapsLater, padTapsNow, padHeld, padWasHeld);
        var stick = frame.GamepadStick;
        GamepadStick = stick.Length() < StickDeadZone ? Vector2.Zero : stick;

        textEvents.Clear();
        textEvents.AddRange(frame.TextEvents);
        typedText = ConcatTyped(textEvents);
        ClipboardText = frame.ClipboardText;

        UpdateTouches();
        UpdateLastDevice();
    }

    private static void KeepTaps<T>(IReadOnlySet<T> tapped, HashSet<T> later, List<T> now, HashSet<T> held, HashSet<T> wasHeld)
    {
        now.Clear();
        now.AddRange(tapped);
        now.AddRange(later);
        later.Clear();
        foreach (var item in now)
        {
            if (held.Contains(item))
            {
                continue;
            }
            if (wasHeld.Contains(item))
            {
                later.Add(item);
            }
            else
            {
                held.Add(item);
            }
        }
    }

    private void UpdateLastDevice()
    {
        if (touches.Count > 0)
        {
            LastDevice = InputDevice.Pointer;
        }
        else if (GamepadStick != Vector2.Zero || padHeld.Count > 0)
        {
            LastDevice = InputDevice.Gamepad;
        }
        else if (keysHeld.Count > 0)
        {
            LastDevice = InputDevice.Keyboard;
        }
    }

    private void UpdateTouches()
    {
        touches.Clear();
        seen.Clear();
        next.Clear();
        // Known fingers keep their place in the list; new ones follow in the order reported.
        foreach (var previous in tracked)
        {
            var index = frame.Contacts.FindIndex(c => c.FingerId == previous.FingerId);
            if (index < 0)
            {
                // Gone without a word from the source: it was lifted where it was last seen.
                touches.Add(previous with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
                seen.Add(previous.FingerId);
                continue;
            }
            var contact = frame.Contacts[index];
            seen.Add(contact.FingerId);
            var delta = contact.Position - previous.Position;
            var phase = contact.State switch
            {
                ContactState.Lifted => TouchPhase.Ended,
                ContactState.Canceled => TouchPhase.Canceled,
                _ => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
            var touch = new Touch(contact.FingerId, phase, contact.Position, delta);
            touches.Add(touch);
            if (contact.State == ContactState.Down)
            {
                next.Add(touch);
            }
        }
        // Fingers lifted in the same frame they went down end now, a frame after their begin.
        touches.AddRange(endNextFrame);
        endNextFrame.Clear();
        foreach (var contact in frame.Contacts)
        {
            if (!seen.Add(contact.FingerId))
            {
                continue;
            }
            var began = new Touch(contact.FingerId, TouchPhase.Began, contact.Position, Vector2.Zero);
            touches.Add(began);
            switch (contact.State)
            {
                case ContactState.Down:
                    next.Add(began);
                    break;
                case ContactState.Lifted:
                    endNextFrame.Add(began with { Phase = TouchPhase.Ended });
                    break;
                case ContactState.Canceled:
                    endNextFrame.Add(began with { Phase = TouchPhase.Canceled });
                    break;
            }
        }
        tracked.Clear();
        tracked.AddRange(next);
    }

    private static string ConcatTyped(List<TextInputEvent> events)
    {
        StringBuilder? text = null;
        foreach (var e in events)
        {
            if (e.IsText && !string.IsNullOrEmpty(e.Text))
            {
                (text ??= new StringBuilder()).Append(e.Text);
            }
        }
        return text?.ToString() ?? "";
    }

    private static bool InRange(int button) => button is >= 0 and < InputFrame.MouseButtonCount;
}
