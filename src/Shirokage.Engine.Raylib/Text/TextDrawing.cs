using System.Numerics;
using Raylib_cs;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>Draws code points straight from an array, so no text is converted to UTF-8 each frame.</summary>
internal static class TextDrawing
{
    public static unsafe void Draw(Font font, int[] codepoints, int start, int count, Vector2 position, float size, Color color)
    {
        if (count <= 0 || (uint)start > (uint)codepoints.Length || start + count > codepoints.Length)
        {
            return;
        }
        fixed (int* text = codepoints)
        {
            Raylib_cs.Raylib.DrawTextCodepoints(font, text + start, count, position, size, 0, color);
        }
    }
}
