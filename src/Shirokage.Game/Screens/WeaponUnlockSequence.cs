namespace Shirokage.Game.Screens;

/// <summary>
/// The order in which a game over announces the weapons a run unlocked: the weapon table's, one at a time.
/// Each weapon is asked once whether this run unlocked it, and the next is asked only when the announcement
/// of the one before is over, so its pop-up never waits behind another unlock's.
/// </summary>
public static class WeaponUnlockSequence
{
    /// <summary>
    /// Asks the weapons from <paramref name="position"/> on, moving it past each one asked, and stops at the
    /// first that <paramref name="unlocks"/>: that one is answered. Null once the table is done.
    /// </summary>
    public static T? Next<T>(IReadOnlyList<T> table, ref int position, Func<T, bool> unlocks)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(unlocks);
        while (position < table.Count)
        {
            var record = table[position];
            position += 1;
            if (unlocks(record))
            {
                return record;
            }
        }
        return null;
    }
}
