using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Economy;
using Shirokage.Backend.Services;
using Shirokage.Backend.Leaderboards;
using Shirokage.Backend.PlayerData;
using Shirokage.Backend.Metrics;
using Shirokage.Backend.Runs;
using Shirokage.Backend.Runs.Verification;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Runs;
using Shirokage.Backend.Title;
using Shirokage.Game.Content.Weapons;

namespace Shirokage.Backend.Functions;

/// <summary>
/// The server functions the game runs by name at the end of a run. Each names the run the service
/// started, is accepted once per run, and refuses a result the run's real duration cannot explain;
/// a refused result grants nothing.
/// </summary>
internal sealed class ServerFunctions(IBackendStore store, TitleConfiguration title, StatisticsService statistics, RunService runs, TimeProvider time, Random random, RunVerifier? verifier = null, int maxKeptRecordBytes = 0)
{
    public const int MaxKills = 100_000;
    public const int MaxWave = 100_000;
    public const double MaxSecondsOutside = 86_400;

    public Task<RunServerFunctionAnswer> RunAsync(Caller caller, RunServerFunctionRequest request) => request.FunctionName switch
    {
        ServerFunctionNames.CalculateEndGame => CalculateEndGameAsync(caller, new FunctionArguments(request.FunctionName, request.FunctionParameter)),
        ServerFunctionNames.RunDropTable => RunDropTableAsync(caller, new FunctionArguments(request.FunctionName, request.FunctionParameter)),
        _ => throw new BackendException(
            BackendErrorCode.UnknownServerFunction,
            $"There is no server function '{request.FunctionName}'; there are {ServerFunctionNames.CalculateEndGame} and {ServerFunctionNames.RunDropTable}."),
    };

    /// <summary>
    /// Credits the souls the run earned by the title's rule (as far as the player's hourly cap leaves),
    /// keeps the best kill count of the run's kind and counts the play. A run for which buffs were
    /// consumed counts as one with buffs whatever it says.
    /// </summary>
    private async Task<RunServerFunctionAnswer> CalculateEndGameAsync(Caller caller, FunctionArguments arguments)
    {
        var runId = RunService.ParseRunId(arguments.Text(ServerFunctionNames.RunIdArgument));
        var kills = arguments.WholeNumber("EnemiesKilled", 0, MaxKills);
        var combo = arguments.WholeNumber("HighestCombo", 0, kills);
        var timeOutside = arguments.Number("TimeOutside", 0, MaxSecondsOutside);
        var claimedClean = arguments.Boolean("Clean");
        var weapon = arguments.OneOf("WeaponUsed", WeaponDefinitions.Table.TextNames);
        var recordText = arguments.OptionalText(ServerFunctionNames.RecordArgument);
        arguments.RefuseOthers();
        if (verifier is not null)
        {
            return await CalculateVerifiedEndGameAsync(caller, runId, new Claim(kills, combo, timeOutside, claimedClean, weapon), recordText, verifier).ConfigureAwait(false);
        }

        var rule = title.Currencies[VirtualCurrencies.Souls];
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var souls = await store.WriteAsync(writer =>
        {
            var (run, seconds) = runs.Open(writer, caller, runId, RunReport.EndGame);
            if (kills > runs.Rules.MaxKills(seconds))
            {
                throw RunService.Implausible(string.Create(CultureInfo.InvariantCulture, $"{kills} kills"), seconds);
            }
            if (timeOutside > runs.Rules.MaxSecondsOutside(seconds))
            {
                throw RunService.Implausible(string.Create(CultureInfo.InvariantCulture, $"{timeOutside:F0} s outside cover"), seconds);
            }
            var clean = claimedClean && run.Buffs == 0;
            var earned = runs.PayEndGame(writer, caller, run, title.SoulsRule.SoulsFor(kills, combo, timeOutside, clean));
            PlayCounter.CountPlay(writer, caller.PlayerId, now);
            if (earned > 0)
            {
                writer.Credit(caller.PlayerId, VirtualCurrencies.Souls, earned, rule.Maximum);
            }
            statistics.RecordBest(writer, caller.PlayerId, clean ? StatisticNames.CleanScore : StatisticNames.Score, kills);
            return earned;
        }).ConfigureAwait(false);
        return new RunServerFunctionAnswer(ServerFunctionNames.CalculateEndGame, souls.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Draws from the drop table's tier for the level; a drawn buff joins the inventory.</summary>
    private async Task<RunServerFunctionAnswer> RunDropTableAsync(Caller caller, FunctionArguments arguments)
    {
        var runId = RunService.ParseRunId(arguments.Text(ServerFunctionNames.RunIdArgument));
        var wave = arguments.WholeNumber("WaveNum", 0, MaxWave);
        arguments.RefuseOthers();

        var drop = Draw(title.DropTierFor(wave));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.WriteAsync(writer =>
        {
            var (run, seconds) = runs.Open(writer, caller, runId, RunReport.Drop);
            if (wave > runs.Rules.MaxWaveNum(run.StartLevel, seconds))
            {
                throw RunService.Implausible(string.Create(CultureInfo.InvariantCulture, $"level {wave + 1} reached from level {run.StartLevel}"), seconds);
            }
            if (verifier is not null)
            {
                if (run.VerifiedLevel is not { } level)
                {
                    throw NotVerified("its end has not been verified, and its drop follows from the level its replay reached");
                }
                if (wave != level - 1)
                {
                    throw NotVerified(string.Create(CultureInfo.InvariantCulture, $"it reached level {level}, not level {wave + 1}"));
                }
            }
            runs.MarkReported(writer, caller, run, RunReport.Drop);
            if (drop is not null)
            {
                InventoryGrants.Grant(writer, title, caller.PlayerId, drop, 1, now);
            }
            return true;
        }).ConfigureAwait(false);
        return new RunServerFunctionAnswer(ServerFunctionNames.RunDropTable, drop?.ItemId);
    }

    private readonly record struct Claim(int Kills, int Combo, double TimeOutside, bool Clean, string Weapon);

    /// <summary>
    /// The end of a run paid by its replay: checked cheaply first (the run is the caller's latest and not
    /// reported, its claim plausible), then its record replayed on the verifiers, and paid, counted and
    /// kept by the replay's figures only when they are the ones reported.
    /// </summary>
    private async Task<RunServerFunctionAnswer> CalculateVerifiedEndGameAsync(Caller caller, long runId, Claim claim, string? recordText, RunVerifier runVerifier)
    {
        var (run, seconds, unlocks) = store.Read(reader =>
        {
            var (found, elapsed) = runs.Open(reader, caller, runId, RunReport.EndGame);
            return (found, elapsed, reader.ReadPlayerData(caller.PlayerId, WeaponUnlocks.Keys));
        });
        if (claim.Kills > runs.Rules.MaxKills(seconds))
        {
            throw RunService.Implausible(string.Create(CultureInfo.InvariantCulture, $"{claim.Kills} kills"), seconds);
        }
        if (claim.TimeOutside > runs.Rules.MaxSecondsOutside(seconds))
        {
            throw RunService.Implausible(string.Create(CultureInfo.InvariantCulture, $"{claim.TimeOutside:F0} s outside cover"), seconds);
        }
        if (recordText is null)
        {
            throw Refuse(VerificationRefusal.NoRecord, "the report came without the run's record");
        }
        var bytes = new byte[recordText.Length * 3 / 4];
        if (!Convert.TryFromBase64String(recordText, bytes, out var length))
        {
            throw Refuse(VerificationRefusal.Damaged, "its record is not base64");
        }
        Array.Resize(ref bytes, length);
        var expected = new RunExpectation(
            PublicIds.Format(runId),
            PublicIds.Format(caller.PlayerId),
            claim.Weapon,
            WeaponUnlocks.Usable(unlocks),
            run.StartLevel,
            run.Buffs,
            runs.Rules.Explained(seconds));
        var verified = await runVerifier.VerifyAsync(bytes, expected).ConfigureAwait(false);
        if (verified is not { Result: { } replay, Record: { } record })
        {
            throw Refuse(verified.Refusal ?? VerificationRefusal.Damaged, verified.Message ?? "its record could not be replayed");
        }
        var outside = MathF.Ceiling(replay.TimeOutside);
        var withBuffs = record.Start.Buffs.Count > 0;
        if (claim.Kills != replay.Kills || claim.Combo != replay.BestCombo || claim.TimeOutside != outside || (claim.Clean && withBuffs))
        {
            throw Refuse(VerificationRefusal.Claim, string.Create(
                CultureInfo.InvariantCulture,
                $"its replay shows {replay.Kills} kills, a combo of {replay.BestCombo} and {outside:F0} s outside cover{(withBuffs ? " with buffs" : string.Empty)}, not {claim.Kills}, {claim.Combo} and {claim.TimeOutside:F0} s{(claim.Clean ? " without buffs" : string.Empty)}"));
        }
        ServiceMetrics.Verified();

        var rule = title.Currencies[VirtualCurrencies.Souls];
        var keep = bytes.Length <= maxKeptRecordBytes ? bytes : null;
        var souls = await store.WriteAsync(writer =>
        {
            var (open, _) = runs.Open(writer, caller, runId, RunReport.EndGame);
            var clean = claim.Clean && open.Buffs == 0;
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var earned = runs.PayEndGame(writer, caller, open, title.SoulsRule.SoulsFor(replay.Kills, replay.BestCombo, outside, clean));
            writer.SetRunVerifiedLevel(caller.PlayerId, runId, replay.Level);
            PlayCounter.CountPlay(writer, caller.PlayerId, now);
            if (earned > 0)
            {
                writer.Credit(caller.PlayerId, VirtualCurrencies.Souls, earned, rule.Maximum);
            }
            var board = clean ? StatisticNames.CleanScore : StatisticNames.Score;
            statistics.RecordBest(writer, caller.PlayerId, board, replay.Kills);
            if (keep is not null && replay.Kills > 0)
            {
                writer.KeepBestRun(caller.PlayerId, board, replay.Kills, keep, now);
            }
            var unlocked = WeaponUnlocks.EarnedBy(replay.Kills, record.Start.Weapon).ToDictionary(static key => key, static _ => "1", StringComparer.Ordinal);
            if (unlocked.Count > 0)
            {
                writer.WritePlayerData(caller.PlayerId, unlocked, now);
            }
            return earned;
        }).ConfigureAwait(false);
        return new RunServerFunctionAnswer(ServerFunctionNames.CalculateEndGame, souls.ToString(CultureInfo.InvariantCulture));
    }

    private static BackendException Refuse(VerificationRefusal reason, string what)
    {
        ServiceMetrics.VerificationRefused(reason);
        return NotVerified(what);
    }

    private static BackendException NotVerified(string what) =>
        new(BackendErrorCode.RunNotVerified, "This run could not be verified: " + what + ". Nothing was granted.");

    private CatalogEntry? Draw(DropTier tier)
    {
        if (tier.DropChancePercent == 0 || tier.TotalWeight == 0 || random.Next(100) >= tier.DropChancePercent)
        {
            return null;
        }
        var pick = random.Next(tier.TotalWeight);
        foreach (var item in tier.Items)
        {
            if (pick < item.Weight)
            {
                return title.ItemsById[item.ItemId];
            }
            pick -= item.Weight;
        }
        return null;
    }
}
