/*
 * Checks the odachi's swing, which cuts bodies at the moment the blade's angle passes them rather
 * than all at once. The bearing theory steps frame by frame and compares the weapon's swing clock
 * with a table of expected times, while the other tests sample whole attacks at chosen moments. An
 * attack runs through wind-up, swing and recovery, and the fighter turns to the strike only when
 * the swing begins. Bearings are therefore measured from the strike's direction, not from where
 * the fighter faced before.
 */
using System.Numerics;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Character;

public sealed class OdachiSweepTests
{
    private const float Precision = 1e-3f;
    private const WeaponDatabase.WeaponType Type = WeaponDatabase.WeaponType.Odachi;

    /// <summary>A point at the distance and bearing from the origin: degrees from +z, turning towards +x (the right of a fighter facing +z).</summary>
    private static Vector3 AtBearing(float degrees, float distance)
    {
        // Sine goes to x and cosine to z, so 0 degrees lies on +z: bearing 90 at distance 2 gives
        // (2, 0, 0) within rounding.
        var radians = degrees * MathF.PI / 180;
        return new Vector3(MathF.Sin(radians), 0, MathF.Cos(radians)) * distance;
    }

    /// <summary>
    /// The times fit a blade that starts straight behind and turns over the right side at 1620
    /// degrees a second, so a gate is (180 - bearing) / 1620. In front that is 180 / 1620 = 0.1111
    /// and at -100 it is 280 / 1620 = 0.1728. The bearing -150 would need 330 degrees of turn, more
    /// than the swing makes.
    /// </summary>
    public static TheoryData<string, float, float?> Bearings => new()
    {
        // where, bearing from the strike's facing, when the blade passes it (null: never in the swing)
        { "in front", 0, 0.111111f },
        { "on the right", 90, 0.0555553f },
        { "behind, slightly right", 170, 0.0061728f },
        { "on the left", -90, 0.166666f },
        { "past the left, last reached", -100, 0.172839f },
        { "exactly behind", 180, null },
        { "behind on the left", -150, null },
    };

    [Theory]
    [MemberData(nameof(Bearings))]
    public void Swing_CutsEachBearingWhenTheBladePassesIt(string where, float bearing, float? gate)
    {
        var arena = new CharacterArena();
        // Facing away from the strike: the bearing is measured from the facing the blade turns to.
        var player = arena.SpawnPlayer(Type);
        player.Transform.Rotation = Engine.Core.Rotations.LookRotation(-Vector3.UnitZ);
        var odachi = (Odachi)player.CurrWeapon!;
        var enemy = arena.SpawnEnemy(AtBearing(bearing, 2), health: 2);

        player.Attack(Vector3.UnitZ, null);
        float? cutAt = null;
        // Sixty frames are one second, longer than the whole attack, so a bearing not cut by then
        // is not cut at all.
        for (var frame = 0; frame < 60; frame++)
        {
            arena.Step();
            if (enemy.Health < 2 && cutAt is null)
            {
                // The time comes from the swing's own clock, so the length of the wind-up does not
                // enter the comparison.
                cutAt = odachi.CurrAttackTime;
            }
        }

        if (gate is not { } passes)
        {
            Assert.True(cutAt is null, $"{where} was cut at {cutAt}");
            Assert.Equal(2, enemy.Health);
            return;
        }
        Assert.True(cutAt is not null, $"{where} was never cut");
        // The first swing frame past the gate: one frame (1/60 s) earlier the blade had not got there.
        Assert.InRange(cutAt.Value, passes - 1e-5f, passes + (1f / 60) + Precision);
        Assert.Equal(1, enemy.Health);
    }

    [Fact]
    public void Swing_CutsEveryoneInReachOncePerSwing_NobodyBeyondIt_AndAgainOnTheNext()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        // The enemy at 3.4 has its centre outside the sphere of 3, but its body of radius 0.5
        // begins at 2.9 and so is cut.
        var near = new[] { AtBearing(0, 2), AtBearing(60, 3.4f), AtBearing(-60, 1.2f) }.Select(p => arena.SpawnEnemy(p, health: 3)).ToArray();
        // Its body's edge stays 0.1 outside the sphere of radius 3.
        var beyond = arena.SpawnEnemy(AtBearing(20, 3.6f), health: 3);

        player.Attack(Vector3.UnitZ, null);
        arena.RunFor(0.8f);
        Assert.All(near, e => Assert.Equal(2, e.Health));
        Assert.False(player.isAttacking);

        // The second attack starts only after isAttacking has fallen; whoever the first swing cut
        // must be open to a cut again.
        player.Attack(Vector3.UnitZ, null);
        arena.RunFor(0.8f);
        Assert.All(near, e => Assert.Equal(1, e.Health));
        Assert.Equal(3, beyond.Health);
    }

    [Fact]
    public void Attack_KeepsTheFacingThroughTheWindUp_ThenSweepsWithTheSlashScaledToTheReach()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        var odachi = (Odachi)player.CurrWeapon!;
        var anim = player.theAnim!;
        var slash = odachi.redSlashRenderer;
        Assert.NotNull(slash);
        Assert.True(slash.Transform.IsChildOf(odachi.models[1]!.Transform));
        // The slash is scaled by the reach over 2.4, here 3 / 2.4 = 1.25 on all axes.
        Assert.Equal(new Vector3(3 / 2.4f), slash.Transform.LocalScale);

        player.Attack(Vector3.UnitX, null);
        Assert.Equal(1, anim.GetInteger("Weapon"));
        Assert.Equal(3, anim.GetFloat("WindUpMultiplier"), Precision);
        Assert.True(CharacterArena.IsSounding(SFX.G_Sheath));
        // After 0.18 s the wind-up still runs; the 0.05 s that follows carries the attack into its
        // swing.
        arena.RunFor(0.18f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, player.Transform.Forward) < Precision, "turned before the strike");
        Assert.Equal(0, slash.ParticleCount);

        arena.RunFor(0.05f);
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < Precision);
        Assert.True(CharacterArena.IsSounding(SFX.G_Odachi_Attack));
        Assert.Equal(1, anim.GetFloat("WindUpMultiplier"), Precision);
        Assert.True(slash.ParticleCount > 0);
        // The particles lie on a band just inside the swing's circle round the owner: its reach.
        Assert.All(slash.Particles, p => Assert.InRange(Vector3.Distance(p.Position with { Y = 0 }, player.Transform.Position with { Y = 0 }), 2.1f, 3.3f));

        arena.RunFor(0.2f);
        Assert.Equal(1 / 0.3f, anim.GetFloat("WindUpMultiplier"), Precision);
        Assert.True(player.isAttacking);
        arena.RunFor(0.3f);
        Assert.False(player.isAttacking);
    }

    [Fact]
    public void OdachiEnemy_HitDuringItsWindUp_NeverSwings_AndItsNextAttackWaitsTheWholeWindUp()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(armed: false);
        // With two health the player survives one cut, so the end of the test can tell a single
        // hit from none or two.
        player.Health = 2;
        var enemy = arena.SpawnEnemy(Type, new Vector3(0, 0, 2), health: 2, facing: -Vector3.UnitZ);

        enemy.Attack(-Vector3.UnitZ, null);
        arena.RunFor(0.15f);
        enemy.Damaged(1, Vector3.UnitZ, player);
        arena.RunFor(1);
        Assert.Equal(2, player.Health);
        Assert.False(enemy.isAttacking);
        Assert.Equal("Base", enemy.theAnim!.CurrentState(2));

        enemy.Attack(-Vector3.UnitZ, null);
        // Had the 0.15 s of the interrupted wind-up been carried over, the second swing would have
        // struck well before this moment. Unchanged health shows the wind-up began again from
        // zero.
        arena.RunFor(0.18f);
        Assert.Equal(2, player.Health);
        arena.RunFor(0.2f);
        Assert.Equal(1, player.Health);
    }
}
