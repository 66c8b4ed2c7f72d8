namespace Shirokage.Engine.Input;

/// <summary>
/// Where input comes from: the window's mouse, touch and keyboard, or a script. Read once at the start
/// of every frame. A source reports raw facts and <see cref="InputState"/> derives phases and button
/// edges from them:
/// <list type="bullet">
/// <item>the window's size, and the letterboxed rectangle the canvas is shown in;</item>
/// <item>positions in screen pixels measured from the bottom-left corner, y up (a window that measures
/// from the top reports its height minus its y), the viewport likewise;</item>
/// <item>each finger on the screen once, by a stable id, as <see cref="ContactState.Down"/>; in the frame
/// it is lifted as <see cref="ContactState.Lifted"/> at the lift position (a finger simply left out is
/// taken as lifted where it was last seen); the mouse, while its primary button is held, as finger 0;</item>
/// <item>the mouse buttons held and the mouse position;</item>
/// <item>typed characters and key presses in order; with a paste, the clipboard's text.</item>
/// </list>
/// </summary>
public interface IInputSource
{
    /// <summary>Fills this frame's input (the frame arrives cleared, with last frame's screen size and viewport).</summary>
    void Read(InputFrame frame);
}
