using System.Numerics;

namespace Shirokage.Engine.Input;

/// <summary>
/// One finger in this frame. <see cref="Position"/> is in screen pixels from the bottom-left corner,
/// y up; <see cref="DeltaPosition"/> is its motion since the last frame.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
