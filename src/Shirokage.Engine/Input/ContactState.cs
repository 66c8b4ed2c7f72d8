namespace Shirokage.Engine.Input;

/// <summary>What a source says about a finger in one frame.</summary>
public enum ContactState
{
    /// <summary>On the screen.</summary>
    Down,

    /// <summary>Lifted in this frame, at the given position.</summary>
    Lifted,

    /// <summary>Taken away by the system (not a release).</summary>
    Canceled,
}
