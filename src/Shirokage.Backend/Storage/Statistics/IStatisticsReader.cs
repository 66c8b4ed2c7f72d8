namespace Shirokage.Backend.Storage.Statistics;

/// <summary>Queries of the statistics and what their boards show: the values, their order of reaching, the players' display names.</summary>
internal interface IStatisticsReader
{
    IReadOnlyList<StoredStatistic> ReadStatistics(long playerId, IReadOnlyCollection<string> names);

    StoredStatistic? GetStatistic(long playerId, string name);

    IReadOnlyDictionary<long, string?> GetDisplayNames(IReadOnlyCollection<long> playerIds);

    /// <summary>Every player that has a display name, with it and the version of its last change, in no particular order.</summary>
    List<(long PlayerId, string Name, long Version)> ReadDisplayNames();

    /// <summary>How many players have a display name, and the highest version of a change among them.</summary>
    (int Count, long LatestVersion) DisplayNameSummary();

    /// <summary>Every row of one statistic, in no particular order.</summary>
    List<StatisticRow> ReadStatisticRows(string name);

    long MaxStatisticSeq();
}
