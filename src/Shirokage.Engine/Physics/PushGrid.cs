using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>
/// The push step's broad phase: the colliders' floor bounds sorted into square cells, so each mover is
/// tested only against the colliders in the cells it covers rather than against every collider. The
/// cells are built once per step, each bound grown by a margin so that the small pushes of the step do
/// not carry a collider out of the cells it was filed in.
/// </summary>
internal sealed class PushGrid
{
    private const float CellSize = 1;
    private const int MaxCellsPerSide = 128;

    private int[] cellStart = [];
    private int[] items = [];
    private int[] stamps = [];
    private int[] nearby = new int[16];
    private int stamp;
    private Vector2 origin;
    private float cell = CellSize;
    private int cellsX;
    private int cellsZ;
    private float margin;

    /// <summary>Files the first <paramref name="count"/> bounds into cells.</summary>
    public void Build(ReadOnlySpan<Vector2> mins, ReadOnlySpan<Vector2> maxs, int count, float growBy)
    {
        margin = growBy;
        var low = new Vector2(float.PositiveInfinity);
        var high = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            low = Vector2.Min(low, mins[i]);
            high = Vector2.Max(high, maxs[i]);
        }
        if (count == 0)
        {
            low = high = Vector2.Zero;
        }
        origin = low - new Vector2(margin);
        var size = high - low + new Vector2(2 * margin);
        cell = MathF.Max(CellSize, MathF.Max(size.X, size.Y) / MaxCellsPerSide);
        if (!float.IsFinite(cell))
        {
            // Unbounded shapes: one cell holds everything, which is the plain all-pairs test.
            size = Vector2.Zero;
            cell = CellSize;
        }
        cellsX = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        cellsZ = Math.Max(1, (int)MathF.Ceiling(size.Y / cell));
        var cells = cellsX * cellsZ;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[cells + 1];
        }
        Array.Clear(cellStart, 0, cells + 1);
        if (stamps.Length < count)
        {
            stamps = new int[Math.Max(count, stamps.Length * 2)];
            stamp = 0;
        }

        // Count, then turn the counts into each cell's start, then fill.
        var filed = 0;
        for (var i = 0; i < count; i++)
        {
            var (x0, z0, x1, z1) = CellRange(mins[i] - new Vector2(margin), maxs[i] + new Vector2(margin));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    cellStart[(z * cellsX) + x + 1]++;
                    filed++;
                }
            }
        }
        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }
        if (items.Length < filed)
        {
            items = new int[Math.Max(filed, items.Length * 2)];
        }
        for (var i = 0; i < count; i++)
        {
            var (x0, z0, x1, z1) = CellRange(mins[i] - new Vector2(margin), maxs[i] + new Vector2(margin));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // cellStart[c] runs ahead as the cell fills; it ends at the next cell's start.
                    items[cellStart[(z * cellsX) + x]++] = i;
                }
            }
        }
        // Shift back so cellStart[c] is the cell's first item again.
        for (var c = cells; c > 0; c--)
        {
            cellStart[c] = cellStart[c - 1];
        }
        cellStart[0] = 0;
    }

    /// <summary>Every filed index whose cells meet the bounds, each once, in the cells' order; valid until the next call.</summary>
    public ReadOnlySpan<int> Near(Vector2 min, Vector2 max)
    {
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        var (x0, z0, x1, z1) = CellRange(min, max);
        var found = 0;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = (z * cellsX) + x;
                for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    var index = items[k];
                    if (stamps[index] != stamp)
                    {
                        stamps[index] = stamp;
                        if (found == nearby.Length)
                        {
                            Array.Resize(ref nearby, Math.Max(16, nearby.Length * 2));
                        }
                        nearby[found++] = index;
                    }
                }
            }
        }
        return nearby.AsSpan(0, found);
    }

    private (int X0, int Z0, int X1, int Z1) CellRange(Vector2 min, Vector2 max) =>
        (Cell(min.X - origin.X, cellsX), Cell(min.Y - origin.Y, cellsZ), Cell(max.X - origin.X, cellsX), Cell(max.Y - origin.Y, cellsZ));

    // Out-of-range and non-finite offsets land in the edge cells.
    private int Cell(float offset, int cells)
    {
        var f = offset / cell;
        return !(f >= 0) ? 0 : f >= cells ? cells - 1 : (int)f;
    }
}
