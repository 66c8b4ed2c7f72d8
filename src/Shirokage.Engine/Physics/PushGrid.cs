using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>
/// The push step's broad phase: the colliders' floor bounds sorted into square cells of a fixed size, so
/// each mover is tested only against the colliders in the cells it covers rather than against every
/// collider. Cells are hashed into a table about twice the number of filings, so the cost stays the same
/// however far apart colliders stand (two cells sharing a slot only add candidates). The cells are built
/// once per step, each bound grown by a margin so that the small pushes of the step do not carry a
/// collider out of the cells it was filed in. A collider covering very many cells (a huge floor-wide box)
/// is kept out of the cells and offered to every query instead.
/// </summary>
internal sealed class PushGrid
{
    private const float CellSize = 1;
    private const int MaxCellsPerCollider = 256;

    private int[] slotStart = [];
    private int[] items = [];
    private int[] stamps = [];
    private int[] everywhere = [];
    private int everywhereCount;
    private int[] nearby = new int[16];
    private int stamp;
    private int slotMask;
    private float margin;

    /// <summary>Files the first <paramref name="count"/> bounds into cells.</summary>
    public void Build(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs, int count, float growBy)
    {
        margin = growBy;
        if (stamps.Length < count)
        {
            stamps = new int[Math.Max(count, stamps.Length * 2)];
            everywhere = new int[stamps.Length];
            stamp = 0;
        }
        everywhereCount = 0;
        var filed = 0;
        for (var i = 0; i < count; i++)
        {
            var (x0, z0, x1, z1) = CellRange(mins[i] - new Vector2(margin), maxs[i] + new Vector2(margin));
            var cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                everywhere[everywhereCount++] = i;
            }
            else
            {
                filed += (int)cells;
            }
        }
        var slots = 16;
        while (slots < 2 * filed)
        {
            slots *= 2;
        }
        slotMask = slots - 1;
        if (slotStart.Length < slots + 1)
        {
            slotStart = new int[slots + 1];
        }
        Array.Clear(slotStart, 0, slots + 1);
        if (items.Length < filed)
        {
            items = new int[Math.Max(filed, items.Length * 2)];
        }

        // Count per slot, turn the counts into each slot's start, fill, then shift the starts back.
        ForEachFiling(mins, maxs, count, static (grid, slot, _) => grid.slotStart[slot + 1]++);
        for (var s = 0; s < slots; s++)
        {
            slotStart[s + 1] += slotStart[s];
        }
        ForEachFiling(mins, maxs, count, static (grid, slot, index) => grid.items[grid.slotStart[slot]++] = index);
        for (var s = slots; s > 0; s--)
        {
            slotStart[s] = slotStart[s - 1];
        }
        slotStart[0] = 0;
    }

    private void ForEachFiling(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs, int count, Action<PushGrid, int, int> file)
    {
        var next = 0;
        for (var i = 0; i < count; i++)
        {
            if (next < everywhereCount && everywhere[next] == i)
            {
                next++;
                continue;
            }
            var (x0, z0, x1, z1) = CellRange(mins[i] - new Vector2(margin), maxs[i] + new Vector2(margin));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    file(this, Slot(x, z), i);
                }
            }
        }
    }

    /// <summary>Every filed index whose cells meet the bounds, and every collider kept out of the cells, each once; valid until the next call.</summary>
    public ReadOnlySpan<int> Near(Vector2 min, Vector2 max)
    {
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        var found = 0;
        for (var k = 0; k < everywhereCount; k++)
        {
            Add(everywhere[k], ref found);
        }
        var (x0, z0, x1, z1) = CellRange(min, max);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var slot = Slot(x, z);
                for (var k = slotStart[slot]; k < slotStart[slot + 1]; k++)
                {
                    Add(items[k], ref found);
                }
            }
        }
        return nearby.AsSpan(0, found);
    }

    private void Add(int index, ref int found)
    {
        if (stamps[index] == stamp)
        {
            return;
        }
        stamps[index] = stamp;
        if (found == nearby.Length)
        {
            Array.Resize(ref nearby, nearby.Length * 2);
        }
        nearby[found++] = index;
    }

    private int Slot(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & slotMask;

    private static (int X0, int Z0, int X1, int Z1) CellRange(Vector2 min, Vector2 max) =>
        (Cell(min.X), Cell(min.Y), Cell(max.X), Cell(max.Y));

    // Cells far beyond any arena (and non-finite bounds) are clamped, which only merges them.
    private static int Cell(float coordinate)
    {
        var c = coordinate / CellSize;
        return !(c > -1e6f) ? -1_000_000 : c >= 1e6f ? 1_000_000 : (int)MathF.Floor(c);
    }
}
