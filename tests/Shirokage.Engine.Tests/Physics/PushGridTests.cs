using System.Numerics;
using Shirokage.Engine.Physics;

namespace Shirokage.Engine.Tests.Physics;

/// <summary>
/// The push step's broad phase against the plain answer: every pair of colliders whose grown bounds meet,
/// found by testing each against each. The push order follows the partners' order, so it is checked too:
/// small colliders cell by cell, row after row, highest index first within a cell, before the large ones.
/// </summary>
public sealed class PushGridTests
{
    private const float Margin = 0.25f;
    private const float CellSize = 2;

    public static TheoryData<string, int> Layouts => new()
    {
        { "a crush of characters", 0 },
        { "a crush with still posts among the characters", 1 },
        { "stragglers far from the crowd", 2 },
        { "walls and a floor-wide box", 3 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Partners_are_every_meeting_pair_once_in_the_walk_order(string layout, int kind)
    {
        var (mins, maxs, moving) = Layout(kind);
        var grid = new PushGrid();
        grid.Build(mins, maxs, moving, mins.Length, Margin);

        for (var self = 0; self < mins.Length; self++)
        {
            if (!moving[self])
            {
                continue;
            }
            var found = grid.Partners(self).ToArray();
            var expected = Enumerable.Range(0, mins.Length)
                .Where(j => j != self && !(j < self && moving[j]) && Meet(mins, maxs, self, j))
                .ToList();
            Assert.True(expected.Order().SequenceEqual(found.Order()), $"{layout}: collider {self} has partners [{string.Join(", ", found.Order())}], expected [{string.Join(", ", expected)}]");
            var small = expected.Where(j => IsSmall(mins, maxs, j))
                .OrderBy(j => CellOf(mins[j].Y))
                .ThenBy(j => CellOf(mins[j].X))
                .ThenByDescending(j => j)
                .ToArray();
            Assert.Equal(small, found.Take(small.Length).ToArray());
        }
    }

    private static bool Meet(Vector2[] mins, Vector2[] maxs, int a, int b)
    {
        var grow = new Vector2(Margin);
        Vector2 minA = mins[a] - grow, maxA = maxs[a] + grow, minB = mins[b] - grow, maxB = maxs[b] + grow;
        return minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y;
    }

    private static bool IsSmall(Vector2[] mins, Vector2[] maxs, int i)
    {
        var size = maxs[i] - mins[i] + new Vector2(2 * Margin);
        return size.X <= CellSize && size.Y <= CellSize;
    }

    private static int CellOf(float grownMin) => (int)MathF.Floor((grownMin - Margin) / CellSize);

    private static (Vector2[] Mins, Vector2[] Maxs, bool[] Moving) Layout(int kind)
    {
        var random = new Random(7 + kind);
        var mins = new List<Vector2>();
        var maxs = new List<Vector2>();
        var moving = new List<bool>();
        void Add(Vector2 min, Vector2 max, bool moves)
        {
            mins.Add(min);
            maxs.Add(max);
            moving.Add(moves);
        }
        // 600 characters of radius 0.5 on a 20 x 20 floor: most touch several others.
        for (var i = 0; i < 600; i++)
        {
            var centre = new Vector2((random.NextSingle() * 20) - 10, (random.NextSingle() * 20) - 10);
            var still = kind == 1 && i % 7 == 3;
            Add(centre - new Vector2(0.5f), centre + new Vector2(0.5f), !still);
        }
        if (kind == 2)
        {
            foreach (var far in new[] { new Vector2(1e5f, -3e4f), new Vector2(-2e5f, 2e5f), new Vector2(1e5f + 0.6f, -3e4f) })
            {
                Add(far - new Vector2(0.5f), far + new Vector2(0.5f), true);
            }
        }
        if (kind == 3)
        {
            Add(new Vector2(-11, -11), new Vector2(-10, 11), false);
            Add(new Vector2(10, -11), new Vector2(11, 11), false);
            Add(new Vector2(-11, -11), new Vector2(11, -10), false);
            Add(new Vector2(-3, 2), new Vector2(3, 2.5f), true);
            Add(new Vector2(-1000, -1000), new Vector2(1000, 1000), false);
        }
        return (mins.ToArray(), maxs.ToArray(), moving.ToArray());
    }
}
