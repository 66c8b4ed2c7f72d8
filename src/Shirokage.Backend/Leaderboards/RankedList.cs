namespace Shirokage.Backend.Leaderboards;

/// <summary>One player's place on a board: higher values first, and of equal values the one reached first.</summary>
internal readonly record struct RankedEntry(int Value, long ReachedSeq, long PlayerId)
{
    public static int Compare(in RankedEntry a, in RankedEntry b) =>
        a.Value != b.Value ? b.Value.CompareTo(a.Value) : a.ReachedSeq.CompareTo(b.ReachedSeq);
}

/// <summary>
/// A sorted list that answers "what is the rank of this entry" and "which entries hold ranks
/// i to j" without walking the entries: a list of sorted blocks of at most
/// <see cref="BlockCapacity"/> entries, with a Fenwick tree over the blocks' counts. Finding an
/// entry is two binary searches, its rank a prefix sum of the tree, and the block that holds a
/// rank a descent of the tree: all logarithmic, at the top of the board as at its end. An insert
/// or removal moves at most one block's entries; the tree is rebuilt only when blocks split or go.
/// Entries are unique by (value, reached sequence). Not thread-safe: <see cref="LeaderboardIndex"/>
/// guards it.
/// </summary>
internal sealed class RankedList
{
    public const int BlockCapacity = 1024;

    private readonly List<Block> _blocks = [new Block(BlockCapacity)];

    /// <summary>Fenwick tree over the blocks' counts, 1-based; null after the blocks changed shape.</summary>
    private int[]? _counts;

    public int Count { get; private set; }

    /// <summary>Builds the list from entries already in board order.</summary>
    public static RankedList FromSorted(ReadOnlySpan<RankedEntry> sorted)
    {
        var list = new RankedList();
        if (sorted.IsEmpty)
        {
            return list;
        }
        list._blocks.Clear();
        // Half-full blocks leave room for inserts before the first split.
        const int fill = BlockCapacity / 2;
        for (var start = 0; start < sorted.Length; start += fill)
        {
            var block = new Block(BlockCapacity);
            var part = sorted.Slice(start, Math.Min(fill, sorted.Length - start));
            part.CopyTo(block.Items);
            block.Count = part.Length;
            list._blocks.Add(block);
        }
        list.Count = sorted.Length;
        list._counts = null;
        return list;
    }

    public void Add(RankedEntry entry)
    {
        var blockIndex = BlockFor(entry);
        var block = _blocks[blockIndex];
        var position = block.Search(entry);
        if (position >= 0)
        {
            throw new InvalidOperationException("The entry is on the board already.");
        }
        block.Insert(~position, entry);
        Count++;
        if (block.Count == BlockCapacity)
        {
            _blocks.Insert(blockIndex + 1, block.SplitOffUpperHalf());
            _counts = null;
        }
        else
        {
            AddToCount(blockIndex, 1);
        }
    }

    public bool Remove(RankedEntry entry)
    {
        var blockIndex = BlockFor(entry);
        var block = _blocks[blockIndex];
        var position = block.Search(entry);
        if (position < 0)
        {
            return false;
        }
        block.RemoveAt(position);
        Count--;
        if (block.Count == 0 && _blocks.Count > 1)
        {
            _blocks.RemoveAt(blockIndex);
            _counts = null;
        }
        else
        {
            AddToCount(blockIndex, -1);
        }
        return true;
    }

    /// <summary>The entry's rank counted from 0, or -1 when it is not on the board.</summary>
    public int RankOf(RankedEntry entry)
    {
        var blockIndex = BlockFor(entry);
        var position = _blocks[blockIndex].Search(entry);
        if (position < 0)
        {
            return -1;
        }
        return CountBefore(blockIndex) + position;
    }

    /// <summary>The entries of ranks <paramref name="start"/> onward, as many as fit in <paramref name="destination"/> or remain.</summary>
    public int CopyRange(int start, Span<RankedEntry> destination)
    {
        if (start < 0 || start >= Count || destination.IsEmpty)
        {
            return 0;
        }
        var (blockIndex, offset) = BlockHolding(start);
        var copied = 0;
        while (copied < destination.Length && blockIndex < _blocks.Count)
        {
            var block = _blocks[blockIndex];
            var take = Math.Min(block.Count - offset, destination.Length - copied);
            block.Items.AsSpan(offset, take).CopyTo(destination[copied..]);
            copied += take;
            offset = 0;
            blockIndex++;
        }
        return copied;
    }

    /// <summary>The number of entries in the blocks before <paramref name="blockIndex"/>.</summary>
    private int CountBefore(int blockIndex)
    {
        var tree = Counts();
        var sum = 0;
        for (var i = blockIndex; i > 0; i -= i & -i)
        {
            sum += tree[i];
        }
        return sum;
    }

    /// <summary>The block holding rank <paramref name="rank"/> (below <see cref="Count"/>) and the rank's offset in it.</summary>
    private (int Block, int Offset) BlockHolding(int rank)
    {
        var tree = Counts();
        var index = 0;
        var remaining = rank;
        for (var step = 1 << (31 - int.LeadingZeroCount(_blocks.Count)); step > 0; step >>= 1)
        {
            var next = index + step;
            if (next <= _blocks.Count && tree[next] <= remaining)
            {
                index = next;
                remaining -= tree[next];
            }
        }
        return (index, remaining);
    }

    private void AddToCount(int blockIndex, int change)
    {
        if (_counts is not { } tree)
        {
            return;
        }
        for (var i = blockIndex + 1; i < tree.Length; i += i & -i)
        {
            tree[i] += change;
        }
    }

    private int[] Counts()
    {
        if (_counts is { } built)
        {
            return built;
        }
        var tree = new int[_blocks.Count + 1];
        for (var i = 1; i < tree.Length; i++)
        {
            tree[i] += _blocks[i - 1].Count;
            var parent = i + (i & -i);
            if (parent < tree.Length)
            {
                tree[parent] += tree[i];
            }
        }
        return _counts = tree;
    }

    /// <summary>The block that holds the entry or would: the first whose last entry does not sort before it.</summary>
    private int BlockFor(in RankedEntry entry)
    {
        int low = 0, high = _blocks.Count - 1;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            var block = _blocks[middle];
            if (block.Count > 0 && RankedEntry.Compare(block.Items[block.Count - 1], entry) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    private sealed class Block(int capacity)
    {
        public RankedEntry[] Items { get; } = new RankedEntry[capacity];

        public int Count { get; set; }

        /// <summary>The entry's index, or the bitwise complement of where it would go.</summary>
        public int Search(in RankedEntry entry)
        {
            int low = 0, high = Count - 1;
            while (low <= high)
            {
                var middle = (low + high) >>> 1;
                var order = RankedEntry.Compare(Items[middle], entry);
                if (order == 0)
                {
                    return middle;
                }
                if (order < 0)
                {
                    low = middle + 1;
                }
                else
                {
                    high = middle - 1;
                }
            }
            return ~low;
        }

        public void Insert(int index, in RankedEntry entry)
        {
            Array.Copy(Items, index, Items, index + 1, Count - index);
            Items[index] = entry;
            Count++;
        }

        public void RemoveAt(int index)
        {
            Array.Copy(Items, index + 1, Items, index, Count - index - 1);
            Count--;
        }

        public Block SplitOffUpperHalf()
        {
            var upper = new Block(Items.Length);
            var keep = Count / 2;
            Array.Copy(Items, keep, upper.Items, 0, Count - keep);
            upper.Count = Count - keep;
            Count = keep;
            return upper;
        }
    }
}
