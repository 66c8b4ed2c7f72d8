namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// How the service checks reported runs. With <see cref="Enabled"/> it replays each run's record on
/// <see cref="Workers"/> threads of its own (at most <see cref="QueueLimit"/> records waiting; past
/// that a report is answered "try again"), each replay given at most <see cref="CpuBudget"/> of its
/// thread's processor time. Off, only the plausibility rule judges a run.
/// </summary>
public sealed record VerificationSettings
{
    public bool Enabled { get; init; } = true;

    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    public int QueueLimit { get; init; } = 256;

    /// <summary>A 30-minute run replays in about a second of one core; ten times that is no honest run.</summary>
    public TimeSpan CpuBudget { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest best-run record the boards keep; a larger one is verified and paid, but not kept.</summary>
    public int MaxKeptRecordBytes { get; init; } = 1024 * 1024;

    public void Check()
    {
        if (Workers < 1 || QueueLimit < 0 || CpuBudget <= TimeSpan.Zero || MaxKeptRecordBytes < 1)
        {
            throw new InvalidOperationException("Backend:Verification needs Workers of 1 or more, a QueueLimit of 0 or more, a CpuBudgetSeconds above 0 and a MaxKeptRecordBytes above 0.");
        }
    }
}
