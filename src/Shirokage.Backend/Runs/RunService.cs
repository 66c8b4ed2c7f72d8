using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Runs;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Runs;

/// <summary>
/// Runs as the service knows them: started when play begins, each reported once by each end-of-run
/// function, and only while it is the player's latest run (so runs started side by side cannot be
/// reported together). A run starts on a later level and counts as one with buffs when buffs were
/// consumed since the player's last run start; a buff consumed while a run is open (started, its end
/// not reported) makes that run one with buffs too. The souls runs pay one player are capped per hour
/// over every session and run.
/// </summary>
internal sealed class RunService(IDomainStore<IRunReader, IRunWriter> store, TitleConfiguration title, TimeProvider time)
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

    /// <summary>
    /// Inside a consume's write unit: a used buff counts towards the next run, and towards the run in
    /// play, if any (the game uses its buffs before it starts a run, so a use after the start is for
    /// the run under way; one left open and abandoned is never reported again).
    /// </summary>
    public static void CountConsumed(IRunWriter writer, long playerId, CatalogEntry item, int count)
    {
        if (item.UsageCount is not null)
        {
            writer.AddRunCredit(playerId, item.RunStartLevel ?? 1, count);
            writer.AddBuffsToOpenRun(playerId, count);
        }
    }

    /// <summary>
    /// Inside a write unit (or a read, to check before a replay): the caller's run that may still make <paramref name="report"/>, with its
    /// seconds so far; refuses an unknown run, a run a later one replaced, and a second report.
    /// </summary>
    public (StoredRun Run, double Seconds) Open(IRunReader writer, Caller caller, long runId, RunReport report)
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

    public void MarkReported(IRunWriter writer, Caller caller, StoredRun run, RunReport report) =>
        Mark(writer, caller, run, report, time.GetUtcNow().ToUnixTimeMilliseconds(), souls: 0);

    /// <summary>
    /// Inside the end-of-run unit: marks the run reported and answers the souls it pays of
    /// <paramref name="earned"/>, as much as the player's hourly cap leaves after every run reported
    /// in the hour before (over all of the player's sessions, and on every instance, as it is counted in the store).
    /// </summary>
    public int PayEndGame(IRunWriter writer, Caller caller, StoredRun run, int earned)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var paidInTheHour = earned > 0 ? writer.SoulsPaidSince(caller.PlayerId, now - HourMilliseconds) : 0;
        var souls = (int)Math.Clamp(title.SoulsRule.MaxPerHour - paidInTheHour, 0, earned);
        Mark(writer, caller, run, RunReport.EndGame, now, souls);
        return souls;
    }

    private const long HourMilliseconds = 3_600_000;

    private static void Mark(IRunWriter writer, Caller caller, StoredRun run, RunReport report, long now, int souls)
    {
        if (!writer.TryMarkRunReported(caller.PlayerId, run.Id, report, now, souls))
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
