namespace Shirokage.Backend.Storage.Statistics;

/// <summary>Changes of the statistics, inside a write unit.</summary>
internal interface IStatisticsWriter : IStatisticsReader, IWriteUnit
{
    void SetStatistic(long playerId, string name, int value, long reachedSeq);

    /// <summary>
    /// The next order-of-reaching number from the database, shared by every instance on it; null when
    /// the store leaves counting to its one process.
    /// </summary>
    long? NextStatisticSeq();
}
