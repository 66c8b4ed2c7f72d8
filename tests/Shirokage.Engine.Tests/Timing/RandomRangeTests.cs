/*
 * Pins down GameRandom.Range: the whole-number form stops short of its top, the float form stays
 * within both ends, a range without room returns its lower end, and equal seeds give equal draws.
 */
using Shirokage.Engine.Randomness;

namespace Shirokage.Engine.Tests.Timing;

public sealed class RandomRangeTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-3, 2)]
    [InlineData(7, 8)]
    public void Whole_number_ranges_cover_every_value_below_the_top_and_never_the_top(int min, int max)
    {
        var random = new GameRandom(42);
        var seen = new HashSet<int>();
        // With at most five values, 2000 draws make a missed one all but impossible, and the fixed
        // seed gives the same result on each run.
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(random.Range(min, max));
        }

        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    public void A_whole_number_range_without_room_gives_its_lower_end(int min, int max, int expected)
    {
        var random = new GameRandom(1);
        Assert.Equal(expected, random.Range(min, max));
    }

    [Fact]
    public void Extreme_whole_number_range_does_not_overflow_and_float_ranges_stay_within_both_ends()
    {
        var random = new GameRandom(9);
        for (var i = 0; i < 1000; i++)
        {
            // The width, 2^32 - 1, does not fit in an int: plain subtraction would wrap to -1 and
            // look like a range without room.
            Assert.NotEqual(int.MaxValue, random.Range(int.MinValue, int.MaxValue));
            var f = random.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
        }
        Assert.Equal(4.5f, random.Range(4.5f, 4.5f));
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws()
    {
        var a = new GameRandom(77);
        var b = new GameRandom(77);
        var c = new GameRandom(78);

        var drawsA = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(drawsA, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(drawsA, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
    }
}
