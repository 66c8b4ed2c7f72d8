/*
 * Copies raylib's current mouse position and three buttons into a new PointerSample per call; a
 * button counts while it is held.
 */
using Raylib_cs;

namespace Shirokage.Engine.Raylib.Input;

/// <summary>The window's own mouse.</summary>
internal sealed class RaylibPointerDevice : IPointerDevice
{
    public PointerSample Sample() => new(
        Raylib_cs.Raylib.GetMousePosition(),
        Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right),
        Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
}
