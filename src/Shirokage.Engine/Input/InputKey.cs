namespace Shirokage.Engine.Input;

/// <summary>The keys the game reacts to (text itself arrives as typed characters).</summary>
public enum InputKey
{
    None,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,

    /// <summary>The paste shortcut; the clipboard's text comes with the frame.</summary>
    Paste,

    // Play keys, reported as held (and as pressed on the frame they go down) apart from any typing.
    W,
    A,
    S,
    D,
    Space,

    /// <summary>The full-screen switch.</summary>
    F11,
}
