using System.Numerics;

namespace Shirokage.Engine.Input;

/// <summary>
/// A finger as an input source reports it: its id, where it is (screen pixels, bottom-left origin, y up)
/// and whether it is down. <see cref="InputState"/> works out the phases from frame to frame.
/// </summary>
public readonly record struct TouchContact(int FingerId, Vector2 Position, ContactState State = ContactState.Down);
