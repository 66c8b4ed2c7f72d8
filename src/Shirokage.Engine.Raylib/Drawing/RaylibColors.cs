/*
 * Converts engine colours for raylib's draw calls, passing ToBytes' four channels on unchanged.
 */
using Raylib_cs;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.Raylib.Drawing;

internal static class RaylibColors
{
    public static Color From(ColorRgba color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color(r, g, b, a);
    }
}
