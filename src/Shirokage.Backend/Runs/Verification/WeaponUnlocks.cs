using Shirokage.Game.Content.Weapons;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// The weapons' unlocks as the service keeps them in player data (a key set to "1" per weapon, by the
/// game's own rules from its weapon table): which weapons a player may play a run with, and what a
/// verified run unlocks.
/// </summary>
internal static class WeaponUnlocks
{
    private static readonly WeaponTable Weapons = WeaponDefinitions.Table;

    public static IReadOnlyList<string> Keys { get; } = [.. Weapons.UnlockRules.Select(static r => r.Key)];

    public static IReadOnlySet<string> KeySet { get; } = Keys.ToHashSet(StringComparer.Ordinal);

    /// <summary>The weapons usable with the unlocks in <paramref name="data"/>: those without an unlock rule always.</summary>
    public static IReadOnlySet<string> Usable(IReadOnlyDictionary<string, string> data)
    {
        var usable = new HashSet<string>(StringComparer.Ordinal);
        foreach (var weapon in Weapons.All)
        {
            if (weapon.Unlock is not { } rule || (data.TryGetValue(rule.Key, out var value) && value == "1"))
            {
                usable.Add(weapon.TextName);
            }
        }
        return usable;
    }

    /// <summary>The unlock keys a run of <paramref name="kills"/> with <paramref name="weapon"/> earns.</summary>
    public static IEnumerable<string> EarnedBy(int kills, WeaponType weapon) =>
        Weapons.UnlockRules.Where(r => kills >= r.KillsNeeded && r.QualifyingWeapons.Contains(weapon)).Select(static r => r.Key);

    /// <summary>The text of the weapon a record was played with, as run reports name it.</summary>
    public static string TextOf(WeaponType weapon) => Weapons.TextOrNumber(weapon);
}
