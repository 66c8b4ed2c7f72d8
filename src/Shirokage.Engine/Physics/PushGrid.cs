using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>
/// The push step's broad phase: the colliders' floor bounds, each grown by a margin so that the small
/// pushes of the step do not carry a collider out of where it was filed, sorted into square cells, so
/// each mover is tested only against the colliders near it rather than against every collider.
/// A small collider (a character: its grown bounds fit in one cell) is filed once, in the cell of its
/// bounds' lower corner, and a query looks one cell further down on each axis; so a crowd's colliders are
/// each listed once, with no second sighting to weed out. Larger ones (walls) are filed in every cell
/// they cover and seen once per query through a stamp; one covering very many cells (a floor-wide box)
/// is offered to every query instead. Cells are hashed into tables about twice the number of filings, so
/// the cost stays the same however far apart colliders stand (cells sharing a slot are told apart by
/// their coordinates). Only the slots filled by the last build are cleared for the next one.
/// </summary>
internal sealed class PushGrid
{
    private const float CellSize = 2;
    private const int MaxCellsPerCollider = 256;

    // Small colliders: one chain per slot through next[], each entry with its cell.
    private int[] head = [];
    private int[] next = [];
    private int[] cellX = [];
    private int[] cellZ = [];
    private int[] filledSlots = [];
    private int filledCount;
    private int smallMask;

    // Large colliders: filed in every cell they cover, by counting sort into items[].
    private int[] large = [];
    private int largeCount;
    private int[] slotStart = [];
    private int[] items = [];
    private int largeMask;
    private int[] stamps = [];
    private int[] everywhere = [];
    private int everywhereCount;
    private int stamp;

    private int[] nearby = new int[16];
    private float margin;

    /// <summary>Files the first <paramref name="count"/> bounds into cells.</summary>
    public void Build(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs, int count, float growBy)
    {
        margin = growBy;
        Prepare(count);
        var grow = new Vector2(margin);
        largeCount = 0;
        for (var i = 0; i < count; i++)
        {
            var min = mins[i] - grow;
            var size = maxs[i] + grow - min;
            if (!(size.X <= CellSize && size.Y <= CellSize))
            {
                large[largeCount++] = i;
                continue;
            }
            var x = Cell(min.X);
            var z = Cell(min.Y);
            var slot = Slot(x, z, smallMask);
            if (head[slot] < 0)
            {
                filledSlots[filledCount++] = slot;
            }
            cellX[i] = x;
            cellZ[i] = z;
            next[i] = head[slot];
            head[slot] = i;
        }
        BuildLarge(mins, maxs);
    }

    /// <summary>Clears what the last build filled, and grows the tables for this many colliders.</summary>
    private void Prepare(int count)
    {
        for (var k = 0; k < filledCount; k++)
        {
            head[filledSlots[k]] = -1;
        }
        filledCount = 0;
        var slots = 16;
        while (slots < 2 * count)
        {
            slots *= 2;
        }
        if (head.Length < slots)
        {
            head = new int[slots];
            Array.Fill(head, -1);
            filledSlots = new int[slots];
        }
        smallMask = head.Length - 1;
        if (next.Length < count)
        {
            var size = Math.Max(count, next.Length * 2);
            next = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
            large = new int[size];
        }
        if (stamps.Length < count)
        {
            stamps = new int[Math.Max(count, stamps.Length * 2)];
            everywhere = new int[stamps.Length];
            stamp = 0;
        }
    }

    private void BuildLarge(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs)
    {
        everywhereCount = 0;
        var filed = 0;
        var kept = 0;
        for (var k = 0; k < largeCount; k++)
        {
            var i = large[k];
            var (x0, z0, x1, z1) = CellRange(mins[i] - new Vector2(margin), maxs[i] + new Vector2(margin));
            var cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                everywhere[everywhereCount++] = i;
            }
            else
            {
                filed += (int)cells;
                large[kept++] = i;
            }
        }
        largeCount = kept;
        var slots = 16;
        while (slots < 2 * filed)
        {
            slots *= 2;
        }
        largeMask = slots - 1;
        if (slotStart.Length < slots + 1)
        {
            slotStart = new int[slots + 1];
        }
        Array.Clear(slotStart, 0, slots + 1);
        if (items.Length < filed)
        {
            items = new int[Math.Max(filed, items.Length * 2)];
        }
        if (filed == 0)
        {
            return;
        }
        // Count per slot, turn the counts into each slot's start, fill, then shift the starts back.
        for (var k = 0; k < largeCount; k++)
        {
            var (x0, z0, x1, z1) = LargeCells(mins, maxs, large[k]);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    slotStart[Slot(x, z, largeMask) + 1]++;
                }
            }
        }
        for (var s = 0; s < slots; s++)
        {
            slotStart[s + 1] += slotStart[s];
        }
        for (var k = 0; k < largeCount; k++)
        {
            var (x0, z0, x1, z1) = LargeCells(mins, maxs, large[k]);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    items[slotStart[Slot(x, z, largeMask)]++] = large[k];
                }
            }
        }
        for (var s = slots; s > 0; s--)
        {
            slotStart[s] = slotStart[s - 1];
        }
        slotStart[0] = 0;
    }

    private (int X0, int Z0, int X1, int Z1) LargeCells(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs, int i) =>
        CellRange(mins[i] - new Vector2(margin), maxs[i] + new Vector2(margin));

    /// <summary>Every filed index whose cells meet the bounds, and every collider kept out of the cells, each once; valid until the next call.</summary>
    public ReadOnlySpan<int> Near(Vector2 min, Vector2 max)
    {
        var found = 0;
        var (x0, z0, x1, z1) = CellRange(min, max);
        // A small collider filed one cell below the query's first may still reach into it.
        for (var z = z0 - 1; z <= z1; z++)
        {
            for (var x = x0 - 1; x <= x1; x++)
            {
                for (var k = head[Slot(x, z, smallMask)]; k >= 0; k = next[k])
                {
                    if (cellX[k] == x && cellZ[k] == z)
                    {
                        Add(k, ref found);
                    }
                }
            }
        }
        if (largeCount == 0 && everywhereCount == 0)
        {
            return nearby.AsSpan(0, found);
        }
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        for (var k = 0; k < everywhereCount; k++)
        {
            AddOnce(everywhere[k], ref found);
        }
        if (largeCount > 0)
        {
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var slot = Slot(x, z, largeMask);
                    for (var k = slotStart[slot]; k < slotStart[slot + 1]; k++)
                    {
                        AddOnce(items[k], ref found);
                    }
                }
            }
        }
        return nearby.AsSpan(0, found);
    }

    private void AddOnce(int index, ref int found)
    {
        if (stamps[index] == stamp)
        {
            return;
        }
        stamps[index] = stamp;
        Add(index, ref found);
    }

    private void Add(int index, ref int found)
    {
        if (found == nearby.Length)
        {
            Array.Resize(ref nearby, nearby.Length * 2);
        }
        nearby[found++] = index;
    }

    private static int Slot(int x, int z, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & mask;

    private static (int X0, int Z0, int X1, int Z1) CellRange(Vector2 min, Vector2 max) =>
        (Cell(min.X), Cell(min.Y), Cell(max.X), Cell(max.Y));

    // Cells far beyond any arena (and non-finite bounds) are clamped, which only merges them.
    private static int Cell(float coordinate)
    {
        var c = coordinate / CellSize;
        return !(c > -1e6f) ? -1_000_000 : c >= 1e6f ? 1_000_000 : (int)MathF.Floor(c);
    }
}
