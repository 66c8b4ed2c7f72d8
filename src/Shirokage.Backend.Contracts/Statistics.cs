namespace Shirokage.Backend.Contracts;

public sealed record ReadStatisticsRequest(IReadOnlyList<string> StatisticNames);

/// <summary>The caller's statistics among those asked for; one it has no value of is left out.</summary>
public sealed record ReadStatisticsAnswer(IReadOnlyList<StatisticValue> Statistics);

public sealed record StatisticValue(string StatisticName, int Value);

/// <summary>
/// Up to <see cref="MaxResultsCount"/> entries of a statistic's board centred on the caller.
/// <see cref="PlayerId"/>, when given, must be the caller's own identifier.
/// </summary>
public sealed record LeaderboardAroundPlayerRequest(string StatisticName, int MaxResultsCount, string? PlayerId = null);

/// <summary>The entries in board order; <see cref="LeaderboardEntry.Position"/> counts from 0.</summary>
public sealed record LeaderboardAnswer(IReadOnlyList<LeaderboardEntry> Leaderboard);

public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, LeaderboardProfile Profile, int StatValue, int Position);

public sealed record LeaderboardProfile(string PlayerId, string? DisplayName);

/// <summary>Asks for the record of the best run behind <paramref name="PlayerId"/>'s entry on the board <paramref name="StatisticName"/>.</summary>
public sealed record ReadBestRunRequest(string StatisticName, string PlayerId);

/// <summary>The run's record: its file bytes in base64.</summary>
public sealed record ReadBestRunAnswer(string Record, int StatValue);
