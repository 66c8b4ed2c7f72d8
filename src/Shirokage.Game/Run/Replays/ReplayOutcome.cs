namespace Shirokage.Game.Run.Replays;

/// <summary>What replaying a record came to: the replayed result, or why there is none (a result can come with a divergence).</summary>
public sealed record ReplayOutcome(RunResult? Result, ReplayFailureKind? Failure, string? Message)
{
    public bool Succeeded => Failure is null;

    /// <summary>For a record of another version: the version it needs.</summary>
    public string? RecordedVersion { get; init; }

    public static ReplayOutcome Failed(RunRecordException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        return new ReplayOutcome(null, failure.Kind, failure.Message) { RecordedVersion = failure.RecordedVersion };
    }
}
