namespace Shirokage.Backend.Storage.Runs;

/// <summary>Changes of runs, their start credits and their kept records, inside a write unit.</summary>
internal interface IRunWriter : IRunReader, IWriteUnit
{
    long CreateRun(long playerId, long startedAt, int startLevel, int buffs);

    /// <summary>Adds to what the player's next run start takes: the higher start level, and the buffs counted up.</summary>
    void AddRunCredit(long playerId, int startLevel, int buffs);

    /// <summary>Takes (and removes) what the buffs consumed since the last run start bring; null when none were.</summary>
    RunCredit? TakeRunCredit(long playerId);

    /// <summary>Marks the report on the player's run, with the souls it paid; answers false when that report was made before.</summary>
    bool TryMarkRunReported(long playerId, long runId, RunReport report, long at, int souls);

    /// <summary>Keeps the level the replay of the player's run reached.</summary>
    void SetRunVerifiedLevel(long playerId, long runId, int level);

    /// <summary>Keeps <paramref name="record"/> as the player's best run on the board when it has more kills than the one kept.</summary>
    void KeepBestRun(long playerId, string statistic, int kills, byte[] record, long at);

    /// <summary>Counts buffs on the player's latest run while its end has not been reported.</summary>
    void AddBuffsToOpenRun(long playerId, int buffs);

    /// <summary>The souls the player's runs reported after <paramref name="since"/> paid.</summary>
    long SoulsPaidSince(long playerId, long since);

    int DeleteRunsStartedBefore(long before, int limit);
}
