namespace Shirokage.Game.Run.Replays;

/// <summary>A run record that cannot be read or replayed, with the reason in words a player can act on.</summary>
public sealed class RunRecordException : Exception
{
    public RunRecordException(ReplayFailureKind kind, string message, Exception? inner = null)
        : base(message, inner) => Kind = kind;

    public RunRecordException()
        : this(ReplayFailureKind.Damaged, "The run record is damaged.")
    {
    }

    public RunRecordException(string message)
        : this(ReplayFailureKind.Damaged, message)
    {
    }

    public RunRecordException(string message, Exception inner)
        : this(ReplayFailureKind.Damaged, message, inner)
    {
    }

    public ReplayFailureKind Kind { get; }

    /// <summary>For a record of another version: the version it needs.</summary>
    public string? RecordedVersion { get; init; }
}
