using Shirokage.Backend.Contracts;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Account;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Character;

/// <summary>
/// When a weapon unlocks: a run that ended with at least <see cref="KillsNeeded"/> kills while one of
/// the <see cref="QualifyingWeapons"/> was in hand. The unlocked state is the integer 1 under
/// <see cref="Key"/> in the preferences, mirrored to the backend's player data under the same key.
/// </summary>
public sealed record WeaponUnlockRule(string Key, int KillsNeeded, IReadOnlyList<WeaponDatabase.WeaponType> QualifyingWeapons)
{
    /// <summary>The device's flag of the unlock: the preference named after the key.</summary>
    public PreferenceKey Preference { get; } = new(Key, PreferenceKind.Flag, 0);

    public static WeaponUnlockRule Naginata { get; } = new(PlayerDataKeys.NaginataUnlock, 11, [WeaponDatabase.WeaponType.Waki]);

    public static WeaponUnlockRule Odachi { get; } =
        new(PlayerDataKeys.OdachiUnlock, 20, [WeaponDatabase.WeaponType.Waki, WeaponDatabase.WeaponType.Naginata]);

    public static WeaponUnlockRule Bow { get; } =
        new(PlayerDataKeys.BowUnlock, 20, [WeaponDatabase.WeaponType.Odachi, WeaponDatabase.WeaponType.Naginata]);

    public bool IsUnlocked(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return preferences.GetInt(Key, 0) == 1;
    }

    /// <summary>
    /// Applies the rule to the run that just ended; true only for a new unlock, which is also written to
    /// the backend while logged in (without callbacks: a failure leaves only the local copy set).
    /// </summary>
    public bool TryUnlock(PreferenceStore preferences, int enemiesKilled, WeaponDatabase.WeaponType? weaponInHand, AccountManager? account)
    {
        if (IsUnlocked(preferences))
        {
            return false;
        }
        if (enemiesKilled < KillsNeeded || weaponInHand is not { } inHand || !QualifyingWeapons.Contains(inHand))
        {
            preferences.SetInt(Key, 0);
            return false;
        }
        preferences.SetInt(Key, 1);
        if (account is { LoggedIn: true })
        {
            account.Backend.WritePlayerData(new Dictionary<string, string> { [Key] = "1" });
        }
        return true;
    }
}
