/*
 * Checks the short blade's attack, in which the fighter itself dashes three units in a tenth of a
 * second and hurts opponents it sweeps past, then recovers for 0.3 s. There is no wind-up: the
 * dash state is set by the call to Attack, and the arena's steps carry the movement, hits and
 * recovery. For the dash the body turns kinematic and its main collider is switched off, and both
 * must be restored when it ends or is cut short. The last test covers which class is created for a
 * weapon type.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Character;

public sealed class WakizashiDashTests
{
    private const float Precision = 1e-3f;

    [Fact]
    public void Dash_MovesThreeUnitsInATenth_AndHitsAnEnemyOnItsPathOnce()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 2), health: 5);
        var start = player.Transform.Position;
        var healthByFrame = new List<float>();

        // The sweep (radius 0.5) meets the body (radius 0.5) on every frame from the second on (z 1 to 3).
        player.Attack(new Vector3(0, 0, 1), null);
        // The dash takes six frames of half a unit each; the seventh shows that nothing moves or
        // hurts after its end.
        for (var frame = 0; frame < 7; frame++)
        {
            arena.Step();
            healthByFrame.Add(enemy.Health);
        }

        // After one frame the fighter is at z 0.5, still 1.5 from the enemy's centre, so the
        // health drops only in the second. The repeated 4 shows that further contact in the same
        // dash does not count.
        Assert.Equal([5, 4, 4, 4, 4, 4, 4], healthByFrame);
        Assert.Equal(start + new Vector3(0, 0, 3), player.Transform.Position);
        Assert.Equal(4, enemy.Health);
        // The collider is back as soon as the dash is over, while isAttacking holds on through the
        // recovery.
        Assert.True(player.isAttacking);
        Assert.True(player.MainCollider!.Enabled);

        arena.RunFor(0.3f);
        Assert.False(player.isAttacking);

        // The next strike hurts it again.
        player.Attack(new Vector3(0, 0, -1), null);
        arena.RunFor(0.2f);
        Assert.Equal(3, enemy.Health);
    }

    [Fact]
    public void Dash_DamagesAnEnemyItEndsInside()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        // The enemy stands exactly where the dash ends.
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 3), health: 2);

        player.Attack(Vector3.UnitZ, null);
        arena.RunFor(0.2f);

        Assert.Equal(1, enemy.Health);
    }

    /// <summary>
    /// The distance travelled is the smaller of 3 and the wall's distance less 1. A wall at 2
    /// allows 1 and a wall at 5 allows the full 3, while one at 0.5 gives -0.5 and moves the
    /// fighter back.
    /// </summary>
    public static TheoryData<float, float> Walls => new()
    {
        // distance to the wall's face, distance travelled along +z
        { 2, 1 },
        { 0.5f, -0.5f },
        { 5, 3 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Dash_StopsOneUnitShortOfAWall_FacingIt(float wallDistance, float travelled)
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        arena.WallAhead(player.Transform.Position, wallDistance);
        arena.Step();
        // The start is read after the step, so movement in that frame is not counted as part of
        // the dash.
        var start = player.Transform.Position;

        player.Attack(Vector3.UnitZ, null);
        arena.RunFor(0.2f);

        Assert.True(Vector3.Distance(start + new Vector3(0, 0, travelled), player.Transform.Position) < Precision, $"ended at {player.Transform.Position}");
        // The facing follows the strike even where the fighter is moved backwards.
        Assert.True(Vector3.Distance(Vector3.UnitZ, player.Transform.Forward) < Precision);
    }

    [Fact]
    public void Dash_DropsTheVerticalPartOfItsDirection()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var start = player.Transform.Position;

        // Without its height the direction is (3, 0, 4) of length 5, so three units along it give
        // (1.8, 0, 2.4). Normalizing before dropping the height would shorten the dash to about
        // 1.34 units.
        player.Attack(new Vector3(3, 10, 4), null);
        arena.RunFor(0.2f);

        Assert.True(Vector3.Distance(start + new Vector3(1.8f, 0, 2.4f), player.Transform.Position) < Precision, $"ended at {player.Transform.Position}");
    }

    [Fact]
    public void SurvivingHit_CancelsTheVictimsDash()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 4), health: 2, armed: true, facing: Vector3.UnitX);
        var trail = enemy.CurrWeapon!.models[0]!.GetComponentInChildren<WeaponTrail>()!;
        // Counted before the attack, so that the one extra play of the state can be put down to
        // the hit.
        var basePlays = enemy.theAnim!.PlayCount(2);
        enemy.Attack(Vector3.UnitX, null);
        // One frame brings the enemy into the middle of its dash, with the trail on and the
        // collider off.
        arena.Step();
        Assert.True(trail.Emitting);
        Assert.False(enemy.MainCollider!.Enabled);

        enemy.Damaged(1, Vector3.UnitZ, player);
        var whereCut = enemy.Transform.Position;
        // Half a second is far longer than the dash, so any movement left over would show as a
        // changed position.
        arena.RunFor(0.5f);

        Assert.Equal(1, enemy.Health);
        Assert.False(enemy.isAttacking);
        Assert.True(enemy.MainCollider.Enabled);
        Assert.False(enemy.theRigidBody!.IsKinematic);
        Assert.False(trail.Emitting);
        Assert.Equal("Base", enemy.theAnim.CurrentState(2));
        Assert.Equal(basePlays + 1, enemy.theAnim.PlayCount(2));
        Assert.True(Vector3.Distance(whereCut, enemy.Transform.Position) < Precision, $"the enemy dashed on to {enemy.Transform.Position}");
        // Confirms that the hit really fell between the start and the end of the dash; otherwise
        // the checks above would prove little.
        Assert.True(whereCut.X is > 0 and < 3, $"cut at {whereCut}");
    }

    [Fact]
    public void Strikes_HitOnlyTheOtherSide()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var ally = arena.SpawnEnemy(new Vector3(2, 0, 0), health: 2);
        // A dash of three units from x 4 ends at 1, past the ally at 2 and close enough to touch
        // the player.
        var attacker = arena.SpawnEnemy(new Vector3(4, 0, 0), health: 2, armed: true);

        // The enemy's dash passes through another enemy and the player: only the player is hurt.
        attacker.Attack(-Vector3.UnitX, null);
        arena.RunFor(0.5f);
        Assert.Equal(2, ally.Health);
        Assert.True(player.isDead);

        // The mask holds a single layer, that of the side opposite the weapon's owner.
        Assert.Equal(1 << Layers.EnemyPlayer, BaseWeapon.HitMaskFor(ownerIsPlayer: true));
        Assert.Equal(1 << Layers.MainPlayer, BaseWeapon.HitMaskFor(ownerIsPlayer: false));
    }

    [Fact]
    public void Attack_RunsTheCycle_DashThenRecovery()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var anim = player.theAnim!;

        player.Attack(Vector3.UnitZ, null);
        Assert.Equal(0, anim.GetInteger("Weapon"));
        Assert.Equal(1, anim.GetFloat("WindUpMultiplier"));
        // No step has run yet: sound, collider and kinematic body are all set within the call.
        Assert.True(CharacterArena.IsSounding(SFX.G_Waki_Attack));
        Assert.False(player.MainCollider!.Enabled);
        Assert.True(player.theRigidBody!.IsKinematic);

        arena.RunFor(0.15f);
        Assert.Equal(1 / 0.3f, anim.GetFloat("WindUpMultiplier"), Precision);
        Assert.True(player.isAttacking);
        // This makes 0.35 s, inside the total of 0.1 + 0.3 s; the next tenth goes past it.
        arena.RunFor(0.2f);
        Assert.True(player.isAttacking);
        arena.RunFor(0.1f);
        Assert.False(player.isAttacking);
    }

    [Fact]
    public void Preview_PlaysTheAttackWithoutMovingOrHitting()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        // The enemy is close enough for a real dash to strike it at once, so its health shows that
        // the preview hits nothing.
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 1), health: 2);
        var start = player.Transform.Position;

        player.CurrWeapon!.PreviewWeapon();
        arena.RunFor(0.5f);

        // The preview has a rate of its own, neither the dash's 1 nor the recovery's 1 / 0.3.
        Assert.Equal(2.5f, player.theAnim!.GetFloat("WindUpMultiplier"), Precision);
        Assert.Equal(start, player.Transform.Position);
        Assert.False(player.isAttacking);
        Assert.Equal(2, enemy.Health);
    }

    [Fact]
    public void CreateWeapon_MakesTheClassOfEachType()
    {
        Assert.IsType<IaiJutsu>(GameManager.CreateWeapon(WeaponDatabase.WeaponType.Waki));
        Assert.IsType<Naginata>(GameManager.CreateWeapon(WeaponDatabase.WeaponType.Naginata));
        Assert.IsType<Odachi>(GameManager.CreateWeapon(WeaponDatabase.WeaponType.Odachi));
        Assert.IsType<Bow>(GameManager.CreateWeapon(WeaponDatabase.WeaponType.Bow));
        Assert.Equal(WeaponDatabase.WeaponType.Bow, GameManager.CreateWeapon(WeaponDatabase.WeaponType.Bow)!.Type);
        // A value without a weapon class gives null instead of an exception, so callers have to
        // expect null.
        Assert.Null(GameManager.CreateWeapon((WeaponDatabase.WeaponType)7));
    }
}
