using System.Text;
using Raylib_cs;
using PadButton = Raylib_cs.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Input;

/// <summary>
/// What the window's input did between two frames, gathered after every poll of the window's events: the
/// host polls several times while it waits for the next frame, so a press and release that both fall
/// between two frames is seen by one of the polls in between. Keys come from raylib's queue of presses,
/// which keeps a press even when its release came in the same poll; mouse and gamepad buttons from their
/// state at each poll. Raylib empties its queues of key presses and typed characters at every poll, so
/// they are drained here each time and kept until the frame takes them.
/// </summary>
internal sealed class InputEdges
{
    public static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    public static readonly PadButton[] PadButtons = [PadButton.RightFaceDown, PadButton.MiddleRight];
    private const int Pad = 0;

    private readonly bool[] mousePressed = new bool[MouseButtons.Length];
    private readonly bool[] padPressed = new bool[PadButtons.Length];
    private readonly List<KeyboardKey> keysPressed = [];
    private readonly HashSet<KeyboardKey> keysRepeated = [];
    private readonly StringBuilder typed = new();

    /// <summary>Takes what the window's last poll saw. Call after every poll, on the window's thread.</summary>
    public void Sample()
    {
        for (var i = 0; i < MouseButtons.Length; i++)
        {
            mousePressed[i] |= RL.IsMouseButtonDown(MouseButtons[i]);
        }
        if (RL.IsGamepadAvailable(Pad))
        {
            for (var i = 0; i < PadButtons.Length; i++)
            {
                padPressed[i] |= RL.IsGamepadButtonDown(Pad, PadButtons[i]);
            }
        }
        for (var key = RL.GetKeyPressed(); key > 0; key = RL.GetKeyPressed())
        {
            keysPressed.Add((KeyboardKey)key);
        }
        foreach (var (key, _) in RaylibInputSource.EditingKeys)
        {
            if (RL.IsKeyPressedRepeat(key))
            {
                keysRepeated.Add(key);
            }
        }
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }
    }

    /// <summary>The key was pressed since the last frame (it may be up again).</summary>
    public bool WasPressed(KeyboardKey key) => keysPressed.Contains(key);

    /// <summary>The key auto-repeated since the last frame.</summary>
    public bool WasRepeated(KeyboardKey key) => keysRepeated.Contains(key);

    /// <summary>The mouse button (index into <see cref="MouseButtons"/>) was down at some poll since the last frame.</summary>
    public bool WasMouseDown(int index) => mousePressed[index];

    /// <summary>The gamepad button (index into <see cref="PadButtons"/>) was down at some poll since the last frame.</summary>
    public bool WasPadDown(int index) => padPressed[index];

    /// <summary>Characters typed since the last frame.</summary>
    public string Typed => typed.ToString();

    /// <summary>Forgets what the frame has taken.</summary>
    public void Clear()
    {
        Array.Clear(mousePressed);
        Array.Clear(padPressed);
        keysPressed.Clear();
        keysRepeated.Clear();
        typed.Clear();
    }
}
