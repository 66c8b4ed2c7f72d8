using Shirokage.Game.Character;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// The weapons' unlocks as the service keeps them in player data (a key set to "1" per weapon, by the
/// game's own rules): which weapons a player may play a run with, and what a verified run unlocks.
/// </summary>
internal static class WeaponUnlocks
{
    private static readonly (WeaponType Weapon, WeaponUnlockRule Rule)[] Rules =
    [
        (WeaponType.Naginata, WeaponUnlockRule.Naginata),
        (WeaponType.Odachi, WeaponUnlockRule.Odachi),
        (WeaponType.Bow, WeaponUnlockRule.Bow),
    ];

    public static IReadOnlyList<string> Keys { get; } = [.. Rules.Select(static r => r.Rule.Key)];

    /// <summary>The weapons usable with the unlocks in <paramref name="data"/>: the wakizashi always.</summary>
    public static IReadOnlySet<string> Usable(IReadOnlyDictionary<string, string> data)
    {
        var usable = new HashSet<string>(StringComparer.Ordinal) { nameof(WeaponType.Waki) };
        foreach (var (weapon, rule) in Rules)
        {
            if (data.TryGetValue(rule.Key, out var value) && value == "1")
            {
                usable.Add(weapon.ToString());
            }
        }
        return usable;
    }

    /// <summary>The unlock keys a run of <paramref name="kills"/> with <paramref name="weapon"/> earns.</summary>
    public static IEnumerable<string> EarnedBy(int kills, WeaponType weapon) =>
        Rules.Where(r => kills >= r.Rule.KillsNeeded && r.Rule.QualifyingWeapons.Contains(weapon)).Select(static r => r.Rule.Key);
}
