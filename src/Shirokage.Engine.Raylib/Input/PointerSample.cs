using System.Numerics;

namespace Shirokage.Engine.Raylib.Input;

/// <summary>The mouse at one frame: its position in window pixels (top-left origin) and its buttons.</summary>
public readonly record struct PointerSample(Vector2 WindowPosition, bool Primary, bool Secondary = false, bool Middle = false);
