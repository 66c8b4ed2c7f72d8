namespace Shirokage.Engine.Timing;

/// <summary>
/// What of the clocks the next frames depend on: game and real seconds (waits and delayed removals fall
/// due against them), the game time not yet taken by a physics step, and the time scale.
/// </summary>
public readonly record struct ClockState(double GameTime, double RealTime, double PhysicsRemainder, float TimeScale);
