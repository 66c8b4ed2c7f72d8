/*
 * Steps a headless game with one or two enemies near a placed player and checks where they move
 * and when they strike. EnemyRig builds the scene, and its static helpers read an enemy's state
 * name and its weapon's recorded strikes. The zig-zag tests watch targetMovement, the waypoint of
 * the current leg, which changes when a new leg is decided; some overwrite it to force a leg of
 * known geometry. The straight-enemy tests rely on state and distance instead. Placement and
 * settings come before the steps that are meant to see them.
 */
using System.Numerics;
using Shirokage.Game.AI;

namespace Shirokage.Game.Tests.AI;

public sealed class StraightAndZigZagTests
{
    [Fact]
    public void With_the_player_dead_a_straight_enemy_runs_at_it_without_attacking_and_a_zig_zag_enemy_circles_it()
    {
        var rig = EnemyRig.Start();
        var player = new Vector3(0, 1, -4);
        rig.PlacePlayer(player);
        rig.Player.isDead = true;
        var straight = rig.AddEnemy<StraightAI>(new Vector3(0, 1, 6));
        var zigZag = rig.AddEnemy<ZigZagAI>(new Vector3(-6, 1, 6));
        var waypoints = new HashSet<Vector3>();

        for (var frame = 0; frame < 8 * 60; frame++)
        {
            rig.Game.Step();
            // Collects into a set, so a waypoint held for many frames counts once and the size is
            // the number of different legs.
            waypoints.Add(zigZag.targetMovement);
        }

        Assert.Empty(EnemyRig.Weapon(straight).Strikes);
        Assert.Empty(EnemyRig.Weapon(zigZag).Strikes);
        // Still chasing although it stands within 1.2 of the body: with a dead player, being in
        // reach does not start an attack.
        Assert.Equal("Chasing", EnemyRig.State(straight));
        Assert.True(Vector3.Distance(EnemyRig.Flat(straight.Transform.Position), EnemyRig.Flat(player)) < 1.2f, "ran up to the body");
        // Zero is the target held before a first leg is drawn. It would pass the range check below
        // (0 and 4 away from the player), so leaving it in would only inflate the count.
        waypoints.Remove(Vector3.Zero);
        Assert.True(waypoints.Count >= 3, $"only {waypoints.Count} waypoints drawn");
        // With the player at (0, -4) this allows X from -6 to 6 and Z from -10 to 2.
        Assert.All(waypoints, w => Assert.True(MathF.Abs(w.X - player.X) <= 6 && MathF.Abs(w.Z - player.Z) <= 6, $"{w} is not around the player"));
    }

    [Fact]
    public void Zig_zag_waypoints_are_clamped_to_the_square_of_14_even_with_the_player_at_the_edge()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(12.5f, 1, -13));
        var zigZag = rig.AddEnemy<ZigZagAI>(Vector3.Zero);
        rig.Game.Step();
        var drawn = new List<Vector3>();

        for (var i = 0; i < 300; i++)
        {
            zigZag.GenerateTargetMovement();
            drawn.Add(zigZag.targetMovement);
        }

        Assert.All(drawn, w =>
        {
            // The player's X of 12.5 give or take 6 spans 6.5 to 18.5, cut to 14; Z of -13 spans
            // -19 to -7, cut to -14.
            Assert.InRange(w.X, 6.5f, 14);
            Assert.InRange(w.Z, -14, -7);
            Assert.Equal(0, w.Y);
        });
        // Exact equality works because a clamped coordinate takes the limit itself: an X offset
        // above 1.5 or a Z offset below -1 lands on it. The last check needs a draw that neither
        // limit touched.
        Assert.Contains(drawn, w => w.X == 14);
        Assert.Contains(drawn, w => w.Z == -14);
        Assert.Contains(drawn, w => w.X is > 6.5f and < 14 && w.Z is > -14 and < -7);
    }

    [Fact]
    public void A_zig_zag_enemy_hit_during_its_opening_delay_runs_to_the_arena_centre_before_deciding()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var zigZag = rig.AddEnemy<ZigZagAI>(new Vector3(6, 1, 6));
        rig.RunFor(0.3f);

        EnemyRig.Hit(zigZag);
        rig.RunFor(0.5f);
        Assert.Equal("HoldMove", EnemyRig.State(zigZag));
        rig.Game.StepUntil(() => EnemyRig.State(zigZag) == "ZigZagChase", 1);
        // The chase has begun with the target still zero, so here zero serves as a real
        // destination, the arena centre.
        Assert.Equal(Vector3.Zero, zigZag.targetMovement);

        // No leg is decided until the centre is reached.
        rig.Game.StepUntil(() => zigZag.targetMovement != Vector3.Zero, 5);
        Assert.True(EnemyRig.Flat(zigZag.Transform.Position).Length() < 1.2f, $"decided at {zigZag.Transform.Position}");
        Assert.Empty(EnemyRig.Weapon(zigZag).Strikes);
    }

    [Fact]
    public void A_zig_zag_enemy_decides_to_strike_only_at_the_end_of_a_leg()
    {
        var rig = EnemyRig.Start();
        var player = new Vector3(0, 1, -4);
        rig.PlacePlayer(player);
        var zigZag = rig.AddEnemy<ZigZagAI>(new Vector3(-2, 1, -4));
        rig.Game.StepUntil(() => EnemyRig.State(zigZag) == "ZigZagChase", 3);

        // A leg that runs past the player, within reach the whole first half, to a point well out of reach.
        zigZag.targetMovement = new Vector3(8, 0, -4);
        var passedClose = false;
        rig.Game.StepUntil(() =>
        {
            // The condition also records the closest pass, since it is evaluated as the frames go
            // by. Waypoints are drawn within 6 of the player, so X is at most 6 here and a new leg
            // cannot equal (8, 0, -4) by chance.
            passedClose |= Vector3.Distance(zigZag.Transform.Position, player) < 1;
            return zigZag.targetMovement != new Vector3(8, 0, -4);
        }, 5);
        Assert.True(passedClose);
        Assert.Empty(EnemyRig.Weapon(zigZag).Strikes);

        // A leg that ends beside the player: the strike follows its end.
        var beside = new Vector3(1.5f, 0, -4);
        zigZag.targetMovement = beside;
        rig.StepUntilAttackStarts(zigZag, 5);
        Assert.True(Vector3.Distance(EnemyRig.Flat(zigZag.Transform.Position), beside) < 1, $"stopped to strike at {zigZag.Transform.Position}");
        rig.Game.StepUntil(() => EnemyRig.Weapon(zigZag).Strikes.Count > 0, 2);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(2f)]
    public void A_straight_enemy_closes_to_under_its_attack_distance_before_it_stops_to_strike(float attackDistance)
    {
        var rig = EnemyRig.Start();
        var player = new Vector3(0, 1, -4);
        rig.PlacePlayer(player);
        var straight = rig.AddEnemy<StraightAI>(new Vector3(0, 1, 6));
        straight.AttackDistance = attackDistance;

        rig.StepUntilAttackStarts(straight);

        var distance = Vector3.Distance(straight.Transform.Position, player);
        // For 3 the enemy must stop between 2.75 and 3, for 2 between 1.75 and 2. The two cases
        // show that the stop follows the property, and the quarter unit leaves room for the last
        // frame's movement.
        Assert.InRange(distance, attackDistance - 0.25f, attackDistance);
    }
}
