using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>A stretch of laid-out text in one style: code points and where they start, in pixels from the rectangle's top-left.</summary>
internal readonly record struct TextPiece(int[] Codepoints, int Start, int Count, Vector2 Offset, ColorRgba? Color, bool Bold);
