using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Leaderboards;

/// <summary>
/// One statistic's board in memory, kept in step with the store: rebuilt from it at start and
/// updated after each committed change. Answers a player's window in microseconds at any rank,
/// where counting rows in SQL costs time in proportion to the rank.
/// </summary>
internal sealed class LeaderboardIndex : IBoardRanks
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, RankedEntry> _byPlayer;
    private readonly RankedList _ranked;

    public LeaderboardIndex(string statisticName, IReadOnlyList<StatisticRow> rows)
    {
        StatisticName = statisticName;
        var entries = new RankedEntry[rows.Count];
        _byPlayer = new Dictionary<long, RankedEntry>(rows.Count);
        for (var i = 0; i < entries.Length; i++)
        {
            var row = rows[i];
            entries[i] = new RankedEntry(row.Value, row.ReachedSeq, row.PlayerId);
            _byPlayer[row.PlayerId] = entries[i];
        }
        SortForBoard(entries);
        _ranked = RankedList.FromSorted(entries);
    }

    public string StatisticName { get; }

    /// <summary>
    /// Sorts into board order. A million entries are sorted at start, so when every value and
    /// sequence fits, each entry's order is packed into one 64-bit key and sorted as numbers, several
    /// times faster than comparing entries.
    /// </summary>
    private static void SortForBoard(Span<RankedEntry> entries)
    {
        var packable = true;
        foreach (var entry in entries)
        {
            if (entry.Value < 0 || entry.ReachedSeq is < 0 or > uint.MaxValue)
            {
                packable = false;
                break;
            }
        }
        if (!packable)
        {
            entries.Sort(static (a, b) => RankedEntry.Compare(a, b));
            return;
        }
        var keys = new long[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            keys[i] = ((long)(int.MaxValue - entries[i].Value) << 32) | entries[i].ReachedSeq;
        }
        keys.AsSpan().Sort(entries);
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _ranked.Count;
            }
        }
    }

    public void Set(long playerId, int value, long reachedSeq)
    {
        var entry = new RankedEntry(value, reachedSeq, playerId);
        lock (_gate)
        {
            if (_byPlayer.TryGetValue(playerId, out var previous))
            {
                // Writes commit side by side, so their updates may arrive out of order: the later reach stands.
                if (previous.ReachedSeq > reachedSeq)
                {
                    return;
                }
                _ranked.Remove(previous);
            }
            _ranked.Add(entry);
            _byPlayer[playerId] = entry;
        }
    }

    public void Remove(long playerId)
    {
        lock (_gate)
        {
            if (_byPlayer.Remove(playerId, out var previous))
            {
                _ranked.Remove(previous);
            }
        }
    }

    public ValueTask<BoardWindow> AroundAsync(long playerId, int maxEntries) => ValueTask.FromResult(Around(playerId, maxEntries));

    /// <summary>The window, answered from memory at once.</summary>
    public BoardWindow Around(long playerId, int maxEntries)
    {
        lock (_gate)
        {
            var count = _ranked.Count;
            if (_byPlayer.TryGetValue(playerId, out var own))
            {
                var rank = _ranked.RankOf(own);
                var start = Math.Clamp(rank - ((maxEntries - 1) / 2), 0, Math.Max(0, count - maxEntries));
                var entries = new RankedEntry[Math.Min(maxEntries, count - start)];
                _ranked.CopyRange(start, entries);
                return new BoardWindow(start, entries, Unranked: null);
            }
            var before = Math.Min(maxEntries - 1, count);
            var tail = new RankedEntry[before];
            _ranked.CopyRange(count - before, tail);
            return new BoardWindow(count - before, tail, new RankedEntry(0, long.MaxValue, playerId));
        }
    }
}

/// <summary>Entries of consecutive ranks from <see cref="Start"/>, then the unranked caller when it has no value.</summary>
internal sealed record BoardWindow(int Start, RankedEntry[] Entries, RankedEntry? Unranked)
{
    /// <summary>The display names of the window's players, when the ranking keeps a copy of them; null sends the caller to the store.</summary>
    public IReadOnlyDictionary<long, string?>? Names { get; init; }
}
