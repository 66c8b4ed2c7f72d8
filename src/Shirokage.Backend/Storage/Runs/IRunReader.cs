namespace Shirokage.Backend.Storage.Runs;

/// <summary>Queries of the runs the service started and the records of the best ones.</summary>
internal interface IRunReader
{
    StoredRun? GetRun(long playerId, long runId);

    /// <summary>The record of the player's best run on the board, if one is kept.</summary>
    StoredBestRun? GetBestRun(long playerId, string statistic);

    /// <summary>The player's most recently started run, if any.</summary>
    long? LatestRunId(long playerId);
}
