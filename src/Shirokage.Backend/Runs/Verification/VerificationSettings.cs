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

    /// <summary>How long a worker waits for the next record before its thread ends (the next record starts one again).</summary>
    public TimeSpan WorkerIdle { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A 30-minute run replays in about a second of one core; ten times that is no honest run.</summary>
    public TimeSpan CpuBudget { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest best-run record the boards keep; a larger one is verified and paid, but not kept.</summary>
    public int MaxKeptRecordBytes { get; init; } = 1024 * 1024;

    /// <summary>Every setting out of its range, named as its key.</summary>
    public IEnumerable<string> Problems()
    {
        if (Workers < 1)
        {
            yield return "Backend:Verification:Workers must be 1 or more.";
        }
        if (WorkerIdle < TimeSpan.Zero)
        {
            yield return "Backend:Verification:WorkerIdleSeconds must not be negative.";
        }
        if (QueueLimit < 0)
        {
            yield return "Backend:Verification:QueueLimit must be 0 or more.";
        }
        if (CpuBudget <= TimeSpan.Zero)
        {
            yield return "Backend:Verification:CpuBudgetSeconds must be above 0.";
        }
        if (MaxKeptRecordBytes < 1)
        {
            yield return "Backend:Verification:MaxKeptRecordBytes must be above 0.";
        }
    }
}
