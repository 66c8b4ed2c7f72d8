using Shirokage.Game.Screens;

namespace Shirokage.Game.Tests.GameOver;

public sealed class AdvertCounterTests
{
    [Theory]
    [InlineData(1, 1, "A1 A1 A1")]
    [InlineData(2, 2, "-1 A2 -1 A2")]
    [InlineData(3, 3, "-2 -1 A3 -2")]
    [InlineData(3, 1, "A3 -2 -1 A3")] // one game over was left when the game last closed
    [InlineData(3, -4, "A3 -2")] // a count run below one shows the advert at once
    [InlineData(0, 1, "A0 A0 A0")] // no interval at all: every game over
    public void Every_Nth_eligible_game_over_shows_an_advert_and_the_count_starts_again(int showAdAfter, int stored, string gameOvers)
    {
        var left = stored;
        var seen = new List<string>();
        foreach (var _ in gameOvers.Split(' '))
        {
            var counted = AdvertCounter.CountGameOver(left, showAdAfter);
            left = counted.Left;
            seen.Add((counted.AdvertDue ? "A" : "-") + left);
        }

        Assert.Equal(gameOvers, string.Join(' ', seen));
    }
}
