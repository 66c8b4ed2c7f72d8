using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Economy;
using Shirokage.Backend.Services;
using Shirokage.Backend.Leaderboards;
using Shirokage.Backend.PlayerData;
using Shirokage.Backend.Runs;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Functions;

/// <summary>
/// The server functions the game runs by name at the end of a run. Each names the run the service
/// started, is accepted once per run, and refuses a result the run's real duration cannot explain;
/// a refused result grants nothing.
/// </summary>
internal sealed class ServerFunctions(IBackendStore store, TitleConfiguration title, StatisticsService statistics, RunService runs, TimeProvider time, Random random)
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
        arguments.OneOf("WeaponUsed", WeaponNames.All);
        arguments.RefuseOthers();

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
            runs.MarkReported(writer, caller, run, RunReport.Drop);
            if (drop is not null)
            {
                InventoryGrants.Grant(writer, title, caller.PlayerId, drop, 1, now);
            }
            return true;
        }).ConfigureAwait(false);
        return new RunServerFunctionAnswer(ServerFunctionNames.RunDropTable, drop?.ItemId);
    }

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
