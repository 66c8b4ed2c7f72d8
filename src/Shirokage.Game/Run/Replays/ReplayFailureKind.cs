namespace Shirokage.Game.Run.Replays;

/// <summary>Why a run record could not be replayed.</summary>
public enum ReplayFailureKind
{
    /// <summary>The file could not be read at all (missing, no access).</summary>
    Unreadable,

    /// <summary>Not a run record of this game.</summary>
    NotARecord,

    /// <summary>The file ends before the record does.</summary>
    Truncated,

    /// <summary>The bytes are there but do not hold together (a changed byte, a wrong check sum).</summary>
    Damaged,

    /// <summary>Recorded by another version of the game, whose simulation may differ.</summary>
    OtherVersion,

    /// <summary>Replayed, the run did not end as its record says it did.</summary>
    Diverged,
}
