namespace Shirokage.Engine.Input;

/// <summary>
/// One keyboard event of a frame, in the order typed: either characters (<see cref="Key"/> is
/// <see cref="InputKey.None"/>) or a key press.
/// </summary>
public readonly record struct TextInputEvent(InputKey Key, string Text = "")
{
    public static TextInputEvent Typed(string text) => new(InputKey.None, text);

    public static TextInputEvent Pressed(InputKey key) => new(key);

    public bool IsText => Key == InputKey.None;
}
