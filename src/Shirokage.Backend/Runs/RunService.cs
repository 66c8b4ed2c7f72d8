using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Http;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Runs;

/// <summary>
/// Runs as the service knows them: started when play begins, each reported once by each end-of-run
/// function, and only while it is the player's latest run (so runs started side by side cannot be
/// reported together). A run starts on a later level and counts as one with buffs when buffs were
/// consumed since the player's last run start.
/// </summary>
internal sealed class RunService(IBackendStore store, TitleConfiguration title, TimeProvider time)
{
    public async Task<StartRunAnswer> StartAsync(Caller caller)
    {
        var now = time.GetUtcNow();
        var (runId, startLevel) = await store.WriteAsync(writer =>
        {
            var credit = writer.TakeRunCredit(caller.PlayerId) ?? new RunCredit(1, 0);
            return (writer.CreateRun(caller.PlayerId, now.ToUnixTimeMilliseconds(), credit.StartLevel, credit.Buffs), credit.StartLevel);
        }).ConfigureAwait(false);
        return new StartRunAnswer(PublicIds.Format(runId), now, startLevel);
    }

    /// <summary>Inside a consume's write unit: a used buff counts towards the next run.</summary>
    public static void CountConsumed(IStoreWriter writer, long playerId, CatalogEntry item, int count)
    {
        if (item.UsageCount is not null)
        {
            writer.AddRunCredit(playerId, item.RunStartLevel ?? 1, count);
        }
    }

    /// <summary>
    /// Inside a write unit: the caller's run that may still make <paramref name="report"/>, with its
    /// seconds so far; refuses an unknown run, a run a later one replaced, and a second report.
    /// </summary>
    public (StoredRun Run, double Seconds) Open(IStoreWriter writer, Caller caller, long runId, RunReport report)
    {
        var run = writer.GetRun(caller.PlayerId, runId)
            ?? throw new BackendException(BackendErrorCode.RunNotFound, "The player has no run with this id; the end of a run names the run the service started.");
        if (writer.LatestRunId(caller.PlayerId) != runId)
        {
            throw new BackendException(BackendErrorCode.RunAlreadyReported, "A later run has started since this one; only the latest run is reported.");
        }
        if ((report == RunReport.EndGame ? run.EndGameAt : run.DropAt) is not null)
        {
            throw new BackendException(BackendErrorCode.RunAlreadyReported, "This run's result has been reported already.");
        }
        var seconds = Math.Max(0, time.GetUtcNow().ToUnixTimeMilliseconds() - run.StartedAt) / 1000.0;
        return (run, seconds);
    }

    public void MarkReported(IStoreWriter writer, Caller caller, StoredRun run, RunReport report)
    {
        if (!writer.TryMarkRunReported(caller.PlayerId, run.Id, report, time.GetUtcNow().ToUnixTimeMilliseconds()))
        {
            throw new BackendException(BackendErrorCode.RunAlreadyReported, "This run's result has been reported already.");
        }
    }

    public RunRules Rules => title.RunRules;

    public static BackendException Implausible(string what, double seconds) => new(
        BackendErrorCode.RunResultImplausible,
        string.Create(CultureInfo.InvariantCulture, $"The run's result cannot be right: {what} in a run of {seconds:F0} s."));

    public static long ParseRunId(string text) =>
        PublicIds.TryParse(text, out var id)
            ? id
            : throw new BackendException(BackendErrorCode.RunNotFound, "The player has no run with this id; the end of a run names the run the service started.");
}
