namespace Shirokage.Engine.Input;

/// <summary>Where a finger is in its life: put down, moving, held still, lifted, or taken away by the system.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
