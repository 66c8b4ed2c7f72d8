namespace Shirokage.Backend.Leaderboards;

/// <summary>
/// One statistic's ranking, kept in step with the store: higher values first, equal values in the
/// order they were reached. In process memory for one instance, in Redis for several.
/// </summary>
internal interface IBoardRanks
{
    string StatisticName { get; }

    /// <summary>Takes a committed value; one older than what the ranking holds for the player is ignored.</summary>
    void Set(long playerId, int value, long reachedSeq);

    /// <summary>Takes the player's entry off the board, after its row left the store.</summary>
    void Remove(long playerId);

    /// <summary>
    /// Up to <paramref name="maxEntries"/> consecutive entries with the player near the middle (as
    /// far as the board's ends allow), and the rank of the first. A player without a value is placed
    /// after the last entry with value 0, and comes back as an entry of its own.
    /// </summary>
    ValueTask<BoardWindow> AroundAsync(long playerId, int maxEntries);
}
