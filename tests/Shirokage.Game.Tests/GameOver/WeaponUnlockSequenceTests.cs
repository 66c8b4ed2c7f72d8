using Shirokage.Game.Screens;

namespace Shirokage.Game.Tests.GameOver;

public sealed class WeaponUnlockSequenceTests
{
    [Fact]
    public void The_weapons_are_asked_in_table_order_one_unlock_at_a_time_and_never_twice()
    {
        string[] table = ["Waki", "Naginata", "Odachi", "Bow"];
        var unlockedByThisRun = new HashSet<string> { "Naginata", "Bow" };
        var asked = new List<string>();
        bool Unlocks(string weapon)
        {
            asked.Add(weapon);
            return unlockedByThisRun.Contains(weapon);
        }
        var position = 0;

        Assert.Equal("Naginata", WeaponUnlockSequence.Next(table, ref position, Unlocks));
        // The odachi waits until the naginata's announcement is over.
        Assert.Equal(2, position);
        Assert.Equal(["Waki", "Naginata"], asked);
        Assert.Equal("Bow", WeaponUnlockSequence.Next(table, ref position, Unlocks));
        Assert.Null(WeaponUnlockSequence.Next(table, ref position, Unlocks));
        Assert.Null(WeaponUnlockSequence.Next(table, ref position, Unlocks));

        Assert.Equal(table, asked);
        Assert.Equal(table.Length, position);
    }
}
