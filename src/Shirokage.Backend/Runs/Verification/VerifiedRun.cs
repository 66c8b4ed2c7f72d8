using Shirokage.Game.Run.Replays;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// A record the service read and replayed: the replay's own result (the only figures a run is paid
/// by) and the record, or the refusal with its reason.
/// </summary>
internal sealed record VerifiedRun(RunResult? Result, RunRecord? Record, VerificationRefusal? Refusal, string? Message)
{
    public bool Verified => Refusal is null;

    public static VerifiedRun Refused(VerificationRefusal refusal, string message) => new(null, null, refusal, message);
}
