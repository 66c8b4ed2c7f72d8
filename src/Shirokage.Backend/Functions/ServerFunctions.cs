using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Economy;
using Shirokage.Backend.Http;
using Shirokage.Backend.Leaderboards;
using Shirokage.Backend.PlayerData;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Functions;

/// <summary>The server functions the game runs by name at the end of a run.</summary>
internal sealed class ServerFunctions(IBackendStore store, TitleConfiguration title, StatisticsService statistics, TimeProvider time)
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

    /// <summary>Credits the souls the run earned by the title's rule, keeps the best kill count of the run's kind and counts the play.</summary>
    private async Task<RunServerFunctionAnswer> CalculateEndGameAsync(Caller caller, FunctionArguments arguments)
    {
        var kills = arguments.WholeNumber("EnemiesKilled", 0, MaxKills);
        var combo = arguments.WholeNumber("HighestCombo", 0, kills);
        var timeOutside = arguments.Number("TimeOutside", 0, MaxSecondsOutside);
        var clean = arguments.Boolean("Clean");
        arguments.OneOf("WeaponUsed", WeaponNames.All);
        arguments.RefuseOthers();

        var souls = title.SoulsRule.SoulsFor(kills, combo, timeOutside, clean);
        var rule = title.Currencies[VirtualCurrencies.Souls];
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.WriteAsync(writer =>
        {
            PlayCounter.CountPlay(writer, caller.PlayerId, now);
            if (souls > 0)
            {
                writer.Credit(caller.PlayerId, VirtualCurrencies.Souls, souls, rule.Maximum);
            }
            statistics.RecordBest(writer, caller.PlayerId, clean ? StatisticNames.CleanScore : StatisticNames.Score, kills);
            return true;
        }).ConfigureAwait(false);
        return new RunServerFunctionAnswer(ServerFunctionNames.CalculateEndGame, souls.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Draws from the drop table's tier for the level; a drawn buff joins the inventory.</summary>
    private async Task<RunServerFunctionAnswer> RunDropTableAsync(Caller caller, FunctionArguments arguments)
    {
        var wave = arguments.WholeNumber("WaveNum", 0, MaxWave);
        arguments.RefuseOthers();

        var tier = title.DropTierFor(wave);
        var drop = Draw(tier);
        if (drop is null)
        {
            return new RunServerFunctionAnswer(ServerFunctionNames.RunDropTable, null);
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.WriteAsync(writer =>
        {
            InventoryGrants.Grant(writer, title, caller.PlayerId, drop, 1, now);
            return true;
        }).ConfigureAwait(false);
        return new RunServerFunctionAnswer(ServerFunctionNames.RunDropTable, drop.ItemId);
    }

    private CatalogEntry? Draw(DropTier tier)
    {
        if (tier.DropChancePercent == 0 || tier.TotalWeight == 0 || Random.Shared.Next(100) >= tier.DropChancePercent)
        {
            return null;
        }
        var pick = Random.Shared.Next(tier.TotalWeight);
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
