using Shirokage.Backend.Leaderboards;
using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Tests;

public sealed class RankedListTests
{
    /// <summary>
    /// The seed is fixed, so a failure repeats with the same sequence.
    /// </summary>
    [Fact]
    public void Ranks_and_ranges_match_a_plain_sorted_list_through_random_changes()
    {
        var random = new Random(5);
        var model = new List<RankedEntry>();
        var byPlayer = new Dictionary<long, RankedEntry>();
        var seq = 0L;
        var list = RankedList.FromSorted([]);

        for (var step = 0; step < 40_000; step++)
        {
            var player = random.Next(20_000);
            // Few distinct values, so that ties are common.
            var entry = new RankedEntry(random.Next(40), ++seq, player);
            // An entry must leave with its old value and sequence before the new one enters,
            // because a player holds one place. Remove has to answer true, which proves the list
            // still finds an entry it was given earlier.
            if (byPlayer.TryGetValue(player, out var previous))
            {
                Assert.True(list.Remove(previous));
                model.Remove(previous);
            }
            list.Add(entry);
            byPlayer[player] = entry;
            // The sequence number makes each entry unique, so BinarySearch never finds a match and
            // answers the complement of the insertion index; ~at turns it back. A result of -4
            // means insert at 3.
            var at = model.BinarySearch(entry, Comparer<RankedEntry>.Create((a, b) => RankedEntry.Compare(a, b)));
            model.Insert(~at, entry);

            // Comparing costs a walk through the model, so it runs at every 1999th step, 21 times
            // in all, beginning with a list of one.
            if (step % 1999 == 0)
            {
                Assert.Equal(model.Count, list.Count);
                foreach (var probe in model.Where((_, index) => index % 37 == 0))
                {
                    Assert.Equal(model.IndexOf(probe), list.RankOf(probe));
                }
                // A start near the end leaves part of the window unfilled, hence Take(copied).
                var start = random.Next(model.Count);
                var window = new RankedEntry[6];
                var copied = list.CopyRange(start, window);
                Assert.Equal(model.Skip(start).Take(6), window.Take(copied));
            }
        }
    }

    [Fact]
    public void A_list_built_from_sorted_entries_ranks_them_in_order()
    {
        // Values fall from 10,000 to 5,001, since the list ranks high values first.
        var sorted = Enumerable.Range(0, 5000).Select(i => new RankedEntry(10_000 - i, i, i)).ToArray();

        var list = RankedList.FromSorted(sorted);

        Assert.Equal(5000, list.Count);
        Assert.Equal(0, list.RankOf(sorted[0]));
        Assert.Equal(4321, list.RankOf(sorted[4321]));
        // An entry that was never added has rank -1.
        Assert.Equal(-1, list.RankOf(new RankedEntry(3, 99_999, 77)));
        var tail = new RankedEntry[10];
        // Ten places are offered from index 4997, but entries 4997 to 4999 are all that remain, so
        // 3 are copied.
        Assert.Equal(3, list.CopyRange(4997, tail));
    }

    [Fact]
    public void The_memory_board_keeps_a_players_later_reach_when_updates_arrive_out_of_order()
    {
        var board = new LeaderboardIndex("Score", [new StatisticRow(1, 10, 1), new StatisticRow(2, 20, 2)]);

        // Sequence 5 is applied before sequence 4. The second call carries the older reach and
        // must leave 30 in place, so player 1 stays ahead of player 2's 20.
        board.Set(1, 30, reachedSeq: 5);
        board.Set(1, 25, reachedSeq: 4);

        var window = board.Around(1, 2);
        Assert.Equal([(1L, 30), (2L, 20)], window.Entries.Select(entry => (entry.PlayerId, entry.Value)));
    }
}
