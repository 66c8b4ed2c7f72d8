namespace Shirokage.Game.Screens;

/// <summary>
/// Counts eligible game overs (logged in, not ad-free) down to the next video advert: with an interval of
/// N every Nth one shows an advert, and the count starts again from N. An interval of 1 or less shows one
/// every time. The count left is kept on the device between starts.
/// </summary>
public readonly record struct AdvertCounter(int Left, bool AdvertDue)
{
    /// <summary>One more eligible game over, from <paramref name="left"/> game overs to go.</summary>
    public static AdvertCounter CountGameOver(int left, int showAdAfter)
    {
        var now = left - 1;
        return now <= 0 ? new AdvertCounter(showAdAfter, true) : new AdvertCounter(now, false);
    }
}
