using System.Numerics;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Character;

public sealed class NaginataThrustTests
{
    private const float Precision = 1e-3f;
    private const WeaponDatabase.WeaponType Type = WeaponDatabase.WeaponType.Naginata;

    // Two radii of 0.5 (the sweep's and a body's): a body is touched once the reach comes within one unit of its centre.
    private const float Touch = 1;

    [Fact]
    public void Thrust_ReachGrowsFiveUnitsInATenth_AndHitsEachOfALineOfThreeOnceAsItArrives()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        var naginata = (Naginata)player.CurrWeapon!;
        // With a touch distance of 1, these bodies should be struck at reaches of 1, 3 and 5, the
        // last at the very end of the thrust.
        float[] distances = [2, 4, 6];
        var line = distances.Select(d => arena.SpawnEnemy(new Vector3(0, 0, d), health: 5)).ToArray();
        var reachWhenHit = new float?[line.Length];

        player.Attack(Vector3.UnitZ, null);
        arena.RunFor(0.2f);
        // The wind-up is over; no thrust yet.
        Assert.All(line, e => Assert.Equal(5, e.Health));
        // Thirty frames are half a second, which leaves room for the thrust and the recovery, so
        // isAttacking must be false afterwards.
        for (var frame = 0; frame < 30; frame++)
        {
            arena.Step();
            for (var i = 0; i < line.Length; i++)
            {
                if (line[i].Health < 5 && reachWhenHit[i] is null)
                {
                    // The reach is worked out from the weapon's own clock and kept only for the
                    // first frame with lowered health; later frames would overwrite it with a
                    // longer reach.
                    reachWhenHit[i] = naginata.AttackTime / Naginata.ThrustTime * Naginata.ThrustReach;
                }
            }
        }

        Assert.All(line, e => Assert.Equal(4, e.Health));
        for (var i = 0; i < line.Length; i++)
        {
            // Hit in the first frame whose reach touches it: one frame's growth (5/6 unit at 60 per second) earlier it did not.
            var reach = reachWhenHit[i]!.Value;
            // For the enemy at 4 the reach must lie between 3 and about 3.83, give or take the
            // precision.
            Assert.InRange(reach, distances[i] - Touch - Precision, distances[i] - Touch + (5f / 6) + Precision);
        }
        Assert.False(player.isAttacking);
    }

    /// <summary>
    /// The body stands well within reach at z 3, so only the sideways offset decides: 0.95 is
    /// inside the summed radii of 1, 1.05 is outside.
    /// </summary>
    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(1.05f, false)]
    public void Thrust_HitsWhatComesWithinHalfAUnitOfItsLine(float offLine, bool hit)
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        var enemy = arena.SpawnEnemy(new Vector3(offLine, 0, 3), health: 2);

        player.Attack(Vector3.UnitZ, null);
        arena.RunFor(0.7f);

        Assert.Equal(hit ? 1 : 2, enemy.Health);
    }

    [Fact]
    public void A_second_thrust_hits_again_what_the_first_one_hit_so_two_thrusts_fell_a_brute()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        var brute = arena.SpawnEnemy(new Vector3(0, 0, 3), health: 2);

        player.Attack(Vector3.UnitZ, null);
        arena.Game.StepUntil(() => !player.isAttacking, 2);
        Assert.Equal(1, brute.Health);
        player.Attack(Vector3.UnitZ, null);
        arena.Game.StepUntil(() => !player.isAttacking, 2);

        Assert.True(brute.isDead);
    }

    [Fact]
    public void Attack_WindsUpFacingTheStrike_ThrustsWithItsEffect_AndRecovers()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        var naginata = (Naginata)player.CurrWeapon!;
        var anim = player.theAnim!;
        var effect = naginata.NaginataParticle;
        Assert.NotNull(effect);
        Assert.Same(naginata.models[1], effect.SceneObject);

        player.Attack(Vector3.UnitX, null);
        Assert.True(player.isAttacking);
        // The fighter turns at the call itself, before a frame has run.
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < Precision);
        Assert.Equal(2, anim.GetInteger("Weapon"));
        Assert.Equal(3.5f, anim.GetFloat("WindUpMultiplier"), Precision);
        Assert.True(CharacterArena.IsSounding(SFX.G_Sheath));
        Assert.False(CharacterArena.IsSounding(SFX.G_Nagi_Attack));
        Assert.Equal(0, effect.ParticleCount);

        arena.RunFor(0.25f);
        Assert.True(CharacterArena.IsSounding(SFX.G_Nagi_Attack));
        Assert.True(effect.ParticleCount > 0);
        Assert.Contains("WindUpAttack", arena.Game.LogLines.Lines.Select(l => l.Message));
        Assert.Contains("StartAttack", arena.Game.LogLines.Lines.Select(l => l.Message));
        // The rate set for the wind-up stays through the thrust and changes only when the recovery
        // begins.
        Assert.Equal(3.5f, anim.GetFloat("WindUpMultiplier"), Precision);

        // The thrust is over after a tenth; the recovery then runs 0.3 s at its own rate.
        arena.RunFor(0.1f);
        Assert.Equal(1 / 0.3f, anim.GetFloat("WindUpMultiplier"), Precision);
        // This makes 0.5 s in all, still inside the recovery; the next 0.15 s carries the clock
        // past its end.
        arena.RunFor(0.15f);
        Assert.True(player.isAttacking);
        arena.RunFor(0.15f);
        Assert.False(player.isAttacking);
    }

    [Fact]
    public void NaginataEnemy_HitDuringItsWindUp_NeverThrusts()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(armed: false);
        var enemy = arena.SpawnEnemy(Type, new Vector3(0, 0, 3), health: 2, facing: -Vector3.UnitZ);
        var effect = ((Naginata)enemy.CurrWeapon!).NaginataParticle!;

        enemy.Attack(-Vector3.UnitZ, null);
        // A tenth of a second is still wind-up, so the hit lands before the thrust can start.
        arena.RunFor(0.1f);
        enemy.Damaged(1, Vector3.UnitZ, player);
        // A full second outlasts the whole attack, so a thrust that had survived the hit would
        // have reached the player by now.
        arena.RunFor(1);

        Assert.Equal(1, player.Health);
        Assert.False(enemy.isAttacking);
        Assert.Equal("Base", enemy.theAnim!.CurrentState(2));
        Assert.False(effect.SceneObject.ActiveSelf);

        // Its next attack reaches the player.
        enemy.Attack(-Vector3.UnitZ, null);
        arena.RunFor(0.5f);
        Assert.True(player.isDead);
    }

    [Fact]
    public void Preview_PlaysTheWholeAttack_AndHurtsNobodyOutsideAPlayedRun()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(Type);
        // The enemy stands within the thrust's reach, so its unchanged health comes from the phase
        // and not from distance.
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 2), health: 2);
        arena.Phases.ChangePhase(GamePhaseController.Phase.Shop);

        player.CurrWeapon!.PreviewWeapon();
        Assert.True(player.isAttacking);
        arena.RunFor(0.3f);
        Assert.True(((Naginata)player.CurrWeapon).NaginataParticle!.ParticleCount > 0);
        arena.RunFor(0.4f);

        Assert.False(player.isAttacking);
        Assert.Equal(2, enemy.Health);
    }
}
