namespace Shirokage.Backend.Storage.Statistics;

internal sealed record StoredStatistic(string Name, int Value, long ReachedSeq);

/// <summary>One row of a statistic's board, as read when the leaderboards are rebuilt at start.</summary>
internal readonly record struct StatisticRow(long PlayerId, int Value, long ReachedSeq);
