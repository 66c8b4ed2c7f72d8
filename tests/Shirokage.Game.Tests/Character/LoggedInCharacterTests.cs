/*
 * Runs resets, hits and unlocks against a ScriptedBackend that records calls, events and player
 * data. Tests prepare the character, log in through the arena, act, and step a frame where an
 * answer has to arrive before the result is read. Logging in after the preparation keeps its
 * traffic out of the record.
 */
using System.Numerics;
using Shirokage.Game.Run;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Character;

/// <summary>What the character does with the backend while the player is logged in.</summary>
public sealed class LoggedInCharacterTests
{
    /// <summary>
    /// A missing or unreadable value leaves the scene's speed of 5, but an unreachable service
    /// gives 10, even though the title data holds 7.5.
    /// </summary>
    public static TheoryData<string?, bool, float> SpeedReads => new()
    {
        // title value (null: key absent), service reachable, speed after the reset
        { "7.5", true, 7.5f },
        { null, true, 5 },
        { "fast", true, 5 },
        { "7.5", false, 10 },
    };

    [Theory]
    [MemberData(nameof(SpeedReads))]
    public void Reset_ReadsThePlayersSpeedFromTheTitleData(string? titleValue, bool reachable, float speed)
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var backend = arena.LogIn();
        if (titleValue is not null)
        {
            backend.TitleData["PlayerMovementValue"] = titleValue;
        }
        backend.Unreachable = !reachable;

        player.ResetPlayer();
        // The reset does not wait for the answer: the speed is still 5 right after the call and
        // changes with the next step.
        Assert.Equal(5, player.MoveSpeed);
        arena.Step();

        Assert.Equal(speed, player.MoveSpeed);
        // The read is attempted once in all four rows, also when the service cannot be reached.
        Assert.Equal(["ReadTitleData"], backend.Calls);
    }

    [Fact]
    public void Reset_OfAnEnemy_ReadsNothing()
    {
        var arena = new CharacterArena();
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 5));
        var backend = arena.LogIn();

        enemy.ResetPlayer();
        arena.Step();

        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void PlayerHit_SendsTheDamageEvent_WithTheWaveAndTheDamager()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        player.MaxHealth = 3;
        // Fills health to 3, so the hit leaves the player alive with 2.
        player.ResetPlayer();
        var enemy = arena.SpawnEnemy(new Vector3(2, 0, 0), armed: true);
        var backend = arena.LogIn();
        arena.Run.CurrLevel = 4;

        // The enemy stands at x = 2 and dashes towards the player at the origin; the hit comes
        // from that dash within 0.2 seconds.
        enemy.Attack(-Vector3.UnitX, player);
        arena.RunFor(0.2f);

        var (name, body) = Assert.Single(backend.Events);
        Assert.Equal("player_gameplay_damaged", name);
        Assert.Equal(4, body!["WaveBeingDamaged"]);
        Assert.Equal("PatrolA", body["Damager"]);
        Assert.Equal("Waki", body["DamagerWeapon"]);
        Assert.Equal(2, player.Health);

        // Enemies' hits are not reported, nor hits while invulnerable.
        enemy.Damaged(0.5f, Vector3.UnitX, player);
        // Invulnerability must stop the report as well as the damage, so the count of events stays
        // at one.
        player.SetInvunerable(true);
        player.Damaged(1, Vector3.UnitX, enemy);
        Assert.Single(backend.Events);
    }

    [Fact]
    public void Unlock_IsWrittenToThePlayerData_WhileLoggedIn()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var backend = arena.LogIn();
        // Eleven kills are enough for the naginata but do not unlock the bow, so a single key may
        // reach the player data.
        arena.Run.EnemiesKilled = 11;

        Assert.True(GameManager.CreateWeapon(WeaponType.Naginata)!.SetUnlock());
        Assert.False(GameManager.CreateWeapon(WeaponType.Bow)!.SetUnlock());
        arena.Step();

        Assert.Equal(new Dictionary<string, string> { ["NagiUnlock"] = "1" }, backend.PlayerData);
        // The unlock is kept twice, in the backend's player data and in the device's preferences.
        Assert.Equal(1, arena.World.Preferences.GetInt("NagiUnlock"));

        // A failed write leaves the device's copy set all the same.
        backend.Unreachable = true;
        // The odachi's unlock is tried with the naginata in hand and 20 kills, a state in which it
        // must succeed.
        player.CurrWeapon = GameManager.CreateWeapon(WeaponType.Naginata);
        arena.Run.EnemiesKilled = 20;
        Assert.True(GameManager.CreateWeapon(WeaponType.Odachi)!.SetUnlock());
        arena.Step();
        // SetUnlock returns true and the local copy is written although the backend never receives
        // the key.
        Assert.Equal(1, arena.World.Preferences.GetInt("OdachiUnlock"));
        Assert.False(backend.PlayerData.ContainsKey("OdachiUnlock"));
    }
}
