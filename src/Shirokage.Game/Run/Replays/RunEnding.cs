namespace Shirokage.Game.Run.Replays;

/// <summary>How a recorded run ended.</summary>
public enum RunEnding
{
    /// <summary>The fighter died (the results screen followed).</summary>
    Died = 0,

    /// <summary>The player left the run from the pause panel.</summary>
    Left = 1,

    /// <summary>The recording was stopped while the run went on (a record of a moment to look at again).</summary>
    Stopped = 2,
}
