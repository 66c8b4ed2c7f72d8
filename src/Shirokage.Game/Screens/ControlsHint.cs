/*
 * Polls the last used input device every frame and puts the matching fixed text in the label, so
 * the hint follows a switch of device.
 */
using Shirokage.Engine.Core;
using Shirokage.Engine.Input;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens;

/// <summary>The main menu's hint line, naming the controls of whatever the player used last.</summary>
public sealed class ControlsHint : Component
{
    public const string PointerHint = "Drag to move, release to strike";
    public const string KeyboardHint = "WASD or arrows to move, Space to strike";
    public const string GamepadHint = "Left stick to move, bottom button to strike";

    public Label? Text;

    /// <summary>
    /// Any device without its own arm, including one added later, gets the pointer text.
    /// </summary>
    public static string For(InputDevice device) => device switch
    {
        InputDevice.Keyboard => KeyboardHint,
        InputDevice.Gamepad => GamepadHint,
        _ => PointerHint,
    };

    protected override void OnFrame()
    {
        var hint = For(World.Input.LastDevice);
        if (Text is not null && Text.Text != hint)
        {
            // Reached only when the text differs, so an unchanged device causes no repeated
            // writes.
            Text.Text = hint;
        }
    }
}
