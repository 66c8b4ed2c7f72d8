/*
 * Sets up a run with a given kill count and weapon in hand, asks a weapon to unlock, and checks
 * both the answer and the number left in the preferences. CreateWeapon is called anew for most
 * checks, so the unlock has to carry over through the stored key and not through one weapon
 * variable. The other tests cover a weapon that is already unlocked and the Waki, which needs no
 * unlock.
 */
using Shirokage.Game.Run;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Character;

public sealed class WeaponUnlockTests
{
    /// <summary>
    /// The rows sit on both sides of each threshold: with the Waki in hand the Naginata opens at 11
    /// kills, not 10, and the Odachi at 20, not 19. The Bow stays shut at 25 kills with the Waki
    /// but opens at 20 with the Naginata, so kills alone do not decide.
    /// </summary>
    public static TheoryData<WeaponType, int, WeaponType, bool> Runs => new()
    {
        // weapon to unlock, kills of the run, weapon in hand, unlocked
        { WeaponType.Naginata, 10, WeaponType.Waki, false },
        { WeaponType.Naginata, 11, WeaponType.Waki, true },
        { WeaponType.Naginata, 30, WeaponType.Odachi, false },
        { WeaponType.Odachi, 19, WeaponType.Waki, false },
        { WeaponType.Odachi, 20, WeaponType.Waki, true },
        { WeaponType.Odachi, 20, WeaponType.Naginata, true },
        { WeaponType.Odachi, 40, WeaponType.Bow, false },
        { WeaponType.Bow, 25, WeaponType.Waki, false },
        { WeaponType.Bow, 25, WeaponType.Odachi, true },
        { WeaponType.Bow, 20, WeaponType.Naginata, true },
        { WeaponType.Bow, 19, WeaponType.Odachi, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void SetUnlock_FollowsKillsAndTheWeaponInHand(WeaponType weapon, int kills, WeaponType inHand, bool unlocked)
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(armed: false);
        player.CurrWeapon = GameManager.CreateWeapon(inHand);
        arena.Run.EnemiesKilled = kills;
        var key = KeyOf(weapon);

        Assert.False(GameManager.CreateWeapon(weapon)!.CheckAvailable());
        Assert.Equal(unlocked, GameManager.CreateWeapon(weapon)!.SetUnlock());

        // The fallback of -1 tells a missing key from a stored 0, so a refused unlock passes only
        // when 0 was written.
        Assert.Equal(unlocked ? 1 : 0, arena.World.Preferences.GetInt(key, -1));
        Assert.Equal(unlocked, GameManager.CreateWeapon(weapon)!.CheckAvailable());
    }

    [Fact]
    public void SetUnlock_OfAnUnlockedWeapon_AnswersFalseAndKeepsIt()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(armed: false);
        player.CurrWeapon = GameManager.CreateWeapon(WeaponType.Bow);
        arena.World.Preferences.SetInt("NagiUnlock", 1);

        Assert.True(GameManager.CreateWeapon(WeaponType.Naginata)!.CheckAvailable());
        Assert.False(GameManager.CreateWeapon(WeaponType.Naginata)!.SetUnlock());
        Assert.Equal(1, arena.World.Preferences.GetInt("NagiUnlock"));
    }

    [Fact]
    public void Wakizashi_IsAlwaysAvailableAndNeverUnlocks()
    {
        var arena = new CharacterArena();
        arena.Run.EnemiesKilled = 100;
        var waki = GameManager.CreateWeapon(WeaponType.Waki)!;

        Assert.True(waki.CheckAvailable());
        Assert.False(waki.SetUnlock());
    }

    /// <summary>
    /// Any weapon without an arm of its own gets the Bow's key, so a new weapon in Runs needs its
    /// arm here first.
    /// </summary>
    private static string KeyOf(WeaponType weapon) => weapon switch
    {
        WeaponType.Naginata => "NagiUnlock",
        WeaponType.Odachi => "OdachiUnlock",
        _ => "BowUnlock",
    };
}
