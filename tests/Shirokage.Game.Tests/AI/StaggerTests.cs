/*
 * Checks for four behaviours that a hit during the wait before a strike drops the strike, holds
 * the enemy still for a second and then returns it to the state its behaviour resumes with. Add
 * places each enemy within reach of the player, the test steps to the start of the attack, hits
 * with 0 damage and times the pause.
 */
using System.Numerics;
using Shirokage.Game.AI;

namespace Shirokage.Game.Tests.AI;

public sealed class StaggerTests
{
    private const double Frame = 1.0 / 60;

    [Theory]
    [InlineData(typeof(StraightAI), "Chasing")]
    [InlineData(typeof(ZigZagAI), "ZigZagChase")]
    [InlineData(typeof(PatrolAI), "MoveToLastKnownLocation")]
    [InlineData(typeof(AmbushAI), "Hide")]
    public void A_hit_during_the_wait_before_a_strike_cancels_it_and_the_enemy_resumes_a_second_later(Type behaviour, string resumes)
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -2));
        var enemy = Add(rig, behaviour);
        if (enemy is ZigZagAI zigZag)
        {
            // Its first leg ends where it stands, next to the player.
            rig.Game.StepUntil(() => EnemyRig.State(zigZag) == "ZigZagChase", 3);
            zigZag.targetMovement = EnemyRig.Flat(zigZag.Transform.Position);
        }
        rig.StepUntilAttackStarts(enemy);
        // Taken during the wait, before the hit, to compare after the stagger; null for the other
        // behaviours.
        var waypoint = (enemy as ZigZagAI)?.targetMovement;

        EnemyRig.Hit(enemy);
        var hit = rig.Now;
        // Stops at the first state other than HoldMove, so the next check covers what the enemy
        // does first, not something it reaches later.
        rig.Game.StepUntil(() => EnemyRig.State(enemy) != "HoldMove", 2);

        Assert.Equal(resumes, EnemyRig.State(enemy));
        Assert.InRange(rig.Now - hit, 1 - 1e-6, 1 + Frame + 1e-6);
        Assert.Empty(EnemyRig.Weapon(enemy).Strikes);
        if (enemy is ZigZagAI resumed)
        {
            // The zigzag carries on with the leg it was on and does not pick a new waypoint.
            Assert.Equal(waypoint, resumed.targetMovement);
        }
    }

    // Each stands within reach of the player at (0, 1, -2): the ambusher waits where it is, at the origin.
    private static EnemyController Add(EnemyRig rig, Type behaviour) => behaviour.Name switch
    {
        nameof(StraightAI) => rig.AddEnemy<StraightAI>(new Vector3(0, 1, 0), windUp: 0),
        nameof(ZigZagAI) => rig.AddEnemy<ZigZagAI>(new Vector3(0, 1, 0), windUp: 0),
        nameof(PatrolAI) => rig.AddEnemy<PatrolAI>(new Vector3(0, 1, 0), windUp: 0),
        _ => rig.AddEnemy<AmbushAI>(new Vector3(0, 1, 0), windUp: 0),
    };
}
