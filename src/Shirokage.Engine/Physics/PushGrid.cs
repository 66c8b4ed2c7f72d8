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
/// their coordinates). The small colliders of a slot lie side by side, highest index first, with their
/// cells and grown bounds beside them, so a query reads a crowd's neighbours from contiguous memory.
/// Only the slots filled by the last build are cleared for the next one.
/// </summary>
internal sealed class PushGrid
{
    private const float CellSize = 2;
    private const int MaxCellsPerCollider = 256;

    // Every collider's grown bounds and whether it moves, by index.
    private Vector2[] grownMin = [];
    private Vector2[] grownMax = [];
    private bool[] moving = [];

    // Small colliders, sorted by slot: each slot's run is [smallStart, smallEnd), highest index first.
    private int[] smallStart = [];
    private int[] smallEnd = [];
    private bool[] slotHasStill = [];
    private int[] filledSlots = [];
    private int filledCount;
    private int smallMask;
    private int[] smallSlot = [];
    private int smallCount;
    private int[] sortedIndex = [];
    private int[] sortedCellX = [];
    private int[] sortedCellZ = [];
    private Vector2[] sortedMin = [];
    private Vector2[] sortedMax = [];
    private bool[] sortedMoving = [];
    private int[] smallOrder = [];

    // Or, for a crowd standing together, a plain table of cells: row after row, each cell's run
    // [cellStart[c], cellStart[c + 1]) in the sorted arrays above.
    private bool dense;
    private int[] cellXOf = [];
    private int[] cellZOf = [];
    private int[] cellStart = [];
    private int denseX;
    private int denseZ;
    private int denseWidth;
    private int denseHeight;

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

    /// <summary>Files the first <paramref name="count"/> bounds into cells; <paramref name="movers"/> tells which of them move.</summary>
    public void Build(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs, ReadOnlySpan<bool> movers, int count, float growBy)
    {
        margin = growBy;
        Prepare(count);
        var grow = new Vector2(margin);
        largeCount = 0;
        smallCount = 0;
        int lowX = int.MaxValue, highX = int.MinValue, lowZ = int.MaxValue, highZ = int.MinValue;
        for (var i = 0; i < count; i++)
        {
            var min = mins[i] - grow;
            var max = maxs[i] + grow;
            grownMin[i] = min;
            grownMax[i] = max;
            moving[i] = movers[i];
            var size = max - min;
            if (!(size.X <= CellSize && size.Y <= CellSize))
            {
                large[largeCount++] = i;
                continue;
            }
            var x = Cell(min.X);
            var z = Cell(min.Y);
            cellXOf[i] = x;
            cellZOf[i] = z;
            lowX = Math.Min(lowX, x);
            highX = Math.Max(highX, x);
            lowZ = Math.Min(lowZ, z);
            highZ = Math.Max(highZ, z);
            var slot = Slot(x, z, smallMask);
            if (smallEnd[slot] == 0)
            {
                filledSlots[filledCount++] = slot;
            }
            smallEnd[slot]++;
            slotHasStill[slot] |= !movers[i];
            smallSlot[i] = slot;
            smallOrder[smallCount++] = i;
        }
        // A crowd standing together gets a plain table of its cells; stragglers far apart keep the hashed one.
        var cells = smallCount == 0 ? 0 : ((long)highX - lowX + 1) * ((long)highZ - lowZ + 1);
        dense = cells <= Math.Max(1024, 4L * smallCount);
        if (dense)
        {
            SortDense(lowX, lowZ, (int)(highX - (long)lowX + 1), (int)(highZ - (long)lowZ + 1));
        }
        else
        {
            SortSmall();
        }
        BuildLarge(mins, maxs);
    }

    /// <summary>Lays the small colliders out cell by cell, row after row, highest index first within a cell.</summary>
    private void SortDense(int lowX, int lowZ, int width, int height)
    {
        denseX = lowX;
        denseZ = lowZ;
        denseWidth = smallCount == 0 ? 0 : width;
        denseHeight = smallCount == 0 ? 0 : height;
        var cells = denseWidth * denseHeight;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        }
        Array.Clear(cellStart, 0, cells + 1);
        for (var k = 0; k < smallCount; k++)
        {
            var i = smallOrder[k];
            cellStart[((cellZOf[i] - lowZ) * width) + (cellXOf[i] - lowX) + 1]++;
        }
        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }
        // Filled from the highest index down, each cell's start moving up as it fills; then shifted back.
        for (var k = smallCount - 1; k >= 0; k--)
        {
            var i = smallOrder[k];
            var at = cellStart[((cellZOf[i] - lowZ) * width) + (cellXOf[i] - lowX)]++;
            sortedIndex[at] = i;
            sortedMin[at] = grownMin[i];
            sortedMax[at] = grownMax[i];
            sortedMoving[at] = moving[i];
        }
        for (var c = cells; c > 0; c--)
        {
            cellStart[c] = cellStart[c - 1];
        }
        cellStart[0] = 0;
    }

    /// <summary>Gives each filled slot its run and lays the small colliders into it, highest index first.</summary>
    private void SortSmall()
    {
        var start = 0;
        for (var k = 0; k < filledCount; k++)
        {
            var slot = filledSlots[k];
            start += smallEnd[slot];
            smallEnd[slot] = start;
            smallStart[slot] = start;
        }
        for (var k = 0; k < smallCount; k++)
        {
            var i = smallOrder[k];
            var at = --smallStart[smallSlot[i]];
            var min = grownMin[i];
            sortedIndex[at] = i;
            sortedCellX[at] = Cell(min.X);
            sortedCellZ[at] = Cell(min.Y);
            sortedMin[at] = min;
            sortedMax[at] = grownMax[i];
            sortedMoving[at] = moving[i];
        }
    }

    /// <summary>Clears what the last build filled, and grows the tables for this many colliders.</summary>
    private void Prepare(int count)
    {
        for (var k = 0; k < filledCount; k++)
        {
            smallStart[filledSlots[k]] = 0;
            smallEnd[filledSlots[k]] = 0;
            slotHasStill[filledSlots[k]] = false;
        }
        filledCount = 0;
        var slots = 16;
        while (slots < 2 * count)
        {
            slots *= 2;
        }
        if (smallStart.Length < slots)
        {
            smallStart = new int[slots];
            smallEnd = new int[slots];
            slotHasStill = new bool[slots];
            filledSlots = new int[slots];
        }
        smallMask = smallStart.Length - 1;
        if (grownMin.Length < count)
        {
            var size = Math.Max(count, grownMin.Length * 2);
            grownMin = new Vector2[size];
            grownMax = new Vector2[size];
            moving = new bool[size];
            smallSlot = new int[size];
            cellXOf = new int[size];
            cellZOf = new int[size];
            smallOrder = new int[size];
            sortedIndex = new int[size];
            sortedCellX = new int[size];
            sortedCellZ = new int[size];
            sortedMin = new Vector2[size];
            sortedMax = new Vector2[size];
            sortedMoving = new bool[size];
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

    /// <summary>
    /// The push partners of filed collider <paramref name="self"/>: every other filed collider whose grown
    /// bounds meet its own, leaving out a mover listed before it (the pair belongs to that one), in the
    /// order the cells are walked: the small ones cell by cell (highest index first within a cell), then
    /// those kept out of the cells, then the large ones. Valid until the next call.
    /// </summary>
    public ReadOnlySpan<int> Partners(int self)
    {
        var found = 0;
        var min = grownMin[self];
        var max = grownMax[self];
        var (x0, z0, x1, z1) = CellRange(min, max);
        if (dense)
        {
            DensePartners(self, x0, z0, x1, z1, ref found);
        }
        else
        {
            HashedPartners(self, x0, z0, x1, z1, ref found);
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
            AddPartnerOnce(self, everywhere[k], ref found);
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
                        AddPartnerOnce(self, items[k], ref found);
                    }
                }
            }
        }
        return nearby.AsSpan(0, found);
    }

    // A small collider filed one cell below the query's first may still reach into it.
    private void DensePartners(int self, int x0, int z0, int x1, int z1, ref int found)
    {
        var min = grownMin[self];
        var max = grownMax[self];
        var fromX = Math.Max(x0 - 1, denseX) - denseX;
        var toX = Math.Min(x1, denseX + denseWidth - 1) - denseX;
        var fromZ = Math.Max(z0 - 1, denseZ) - denseZ;
        var toZ = Math.Min(z1, denseZ + denseHeight - 1) - denseZ;
        // The count and the arrays are held in locals for the walk: as fields and a reference, each step
        // would read them back from memory, and the count's store and reload would chain the steps.
        var count = found;
        for (var z = fromZ; z <= toZ && fromX <= toX; z++)
        {
            // The row's cells lie side by side, in the order they are walked.
            var start = cellStart[(z * denseWidth) + fromX];
            var end = cellStart[(z * denseWidth) + toX + 1];
            if (count + (end - start) > nearby.Length)
            {
                Array.Resize(ref nearby, Math.Max(nearby.Length * 2, count + (end - start)));
            }
            var indices = sortedIndex.AsSpan(start, end - start);
            var mins = sortedMin.AsSpan(start, end - start);
            var maxs = sortedMax.AsSpan(start, end - start);
            var movers = sortedMoving.AsSpan(start, end - start);
            var into = nearby.AsSpan(count, end - start);
            var kept = 0;
            // Written whether or not it is kept, and kept by the count alone: which of a crowd's
            // neighbours touch is a coin toss that a branch would guess wrong half the time.
            for (var k = 0; k < indices.Length; k++)
            {
                var j = indices[k];
                var min2 = mins[k];
                var max2 = maxs[k];
                var keep = (j != self) & !((j < self) & movers[k])
                    & (min.X <= max2.X) & (max.X >= min2.X) & (min.Y <= max2.Y) & (max.Y >= min2.Y);
                into[kept] = j;
                kept += keep ? 1 : 0;
            }
            count += kept;
        }
        found = count;
    }

    private void HashedPartners(int self, int x0, int z0, int x1, int z1, ref int found)
    {
        var min = grownMin[self];
        var max = grownMax[self];
        // A small collider filed one cell below the query's first may still reach into it.
        for (var z = z0 - 1; z <= z1; z++)
        {
            for (var x = x0 - 1; x <= x1; x++)
            {
                var slot = Slot(x, z, smallMask);
                var end = smallEnd[slot];
                var start = smallStart[slot];
                if (moving[self] && !slotHasStill[slot])
                {
                    // Only movers here, highest index first: those listed before this one are its
                    // earlier partners' business, so the run ends where they begin.
                    var last = start;
                    while (last < end && sortedIndex[last] > self)
                    {
                        last++;
                    }
                    end = last;
                }
                if (found + (end - start) > nearby.Length)
                {
                    Array.Resize(ref nearby, Math.Max(nearby.Length * 2, found + (end - start)));
                }
                // Written whether or not it is kept, and kept by the count alone: which of a crowd's
                // neighbours touch is a coin toss that a branch would guess wrong half the time.
                for (var k = start; k < end; k++)
                {
                    var j = sortedIndex[k];
                    var min2 = sortedMin[k];
                    var max2 = sortedMax[k];
                    var keep = (sortedCellX[k] == x) & (sortedCellZ[k] == z) & (j != self) & !((j < self) & sortedMoving[k])
                        & (min.X <= max2.X) & (max.X >= min2.X) & (min.Y <= max2.Y) & (max.Y >= min2.Y);
                    nearby[found] = j;
                    found += keep ? 1 : 0;
                }
            }
        }
    }

    private void AddPartnerOnce(int self, int index, ref int found)
    {
        if (stamps[index] == stamp)
        {
            return;
        }
        stamps[index] = stamp;
        if (index != self && !(index < self && moving[index]) && Overlaps(grownMin[self], grownMax[self], grownMin[index], grownMax[index]))
        {
            Add(index, ref found);
        }
    }

    private void Add(int index, ref int found)
    {
        if (found == nearby.Length)
        {
            Array.Resize(ref nearby, nearby.Length * 2);
        }
        nearby[found++] = index;
    }

    private static bool Overlaps(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y;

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
