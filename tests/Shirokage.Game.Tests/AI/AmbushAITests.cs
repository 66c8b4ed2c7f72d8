using System.Numerics;
using Shirokage.Game.AI;

namespace Shirokage.Game.Tests.AI;

public sealed class AmbushAITests
{
    /// <summary>
    /// Upper slack for the time checks: the tests look at the game only between steps, so a wait
    /// can seem up to one frame too long.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_acceptable_spot_the_ambusher_waits_at_the_origin(bool oneHugeArea)
    {
        var rig = EnemyRig.Start();
        if (oneHugeArea)
        {
            // Every spot 3 units beyond its edge lies outside the square of ±15.
            rig.Run.CreateWhiteArea(0, 0, 13, Vector3.Zero);
        }
        var ambusher = rig.AddEnemy<AmbushAI>(new Vector3(4, 1, 4));

        rig.Game.Step();

        Assert.Equal(Vector3.Zero, ambusher.HidePosition);
        // The match is exact after a single step from (4, 1, 4), so the ambusher is put on its
        // spot at once and does not walk there.
        Assert.Equal(Vector3.Zero, ambusher.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 7f, 0f, false)] // exactly follow distance + 2 away: too near
    [InlineData(0f, 0f, 7.01f, 0f, true)]
    [InlineData(0f, 0f, 0f, 6f, false)]
    [InlineData(5f, 5f, 10f, 10f, true)] // 7.07 away on the diagonal
    [InlineData(5f, 5f, 10f, 9f, false)] // 6.40
    [InlineData(-12f, 3f, 12f, 3f, true)]
    public void A_spot_keeps_more_than_its_follow_distance_and_two_from_where_the_fighter_stands(float fighterX, float fighterZ, float spotX, float spotZ, bool ok)
    {
        var rig = EnemyRig.Start();
        // Height plays no part: the fighter stands higher than the spot.
        rig.PlacePlayer(new Vector3(fighterX, 3, fighterZ));
        var ambusher = rig.AddEnemy<AmbushAI>(new Vector3(0, 1, 14));
        rig.Game.Step();

        Assert.Equal(ok, ambusher.HidePositionOk(new Vector3(spotX, 1, spotZ)));
    }

    [Fact]
    public void Beside_the_fighters_own_disc_no_spot_is_taken_however_the_aim_falls()
    {
        var rig = EnemyRig.Start();
        var fighter = new Vector3(0, 1, -4);
        rig.PlacePlayer(fighter);
        // The fighter's disc comes first; every spot beside it lies 6 units from the fighter.
        rig.Run.CreateWhiteArea(0, -4, 3, Vector3.Zero);
        rig.Run.CreateWhiteArea(7, 6, 3, Vector3.Zero);
        for (var seed = 0UL; seed < 40; seed++)
        {
            rig.World.Random.Reseed(seed);
            var ambusher = rig.AddEnemy<AmbushAI>(new Vector3(0, 1, 4));
            rig.Game.Step();

            Assert.True(EnemyRig.Flat(ambusher.HidePosition - fighter).Length() > ambusher.DistanceToFollow + AmbushAI.SpotClearOfFighter, $"seed {seed}: {ambusher.HidePosition}");
            rig.World.Destroy(ambusher.SceneObject);
        }
    }

    [Fact]
    public void A_spot_that_falls_too_near_a_neighbouring_area_is_rejected_for_the_next_area()
    {
        var rig = EnemyRig.Start();
        // Every spot beside the small area lies within radius + 1 of the large one around it.
        rig.Run.CreateWhiteArea(0, 0, 2, Vector3.Zero);
        // Spots of the small area lie 2 + 3 = 5 from the origin, so 4.5 to 5.5 from this centre,
        // which is under the limit of 5 + 1 = 6. The accepted spot therefore belongs to the large
        // area, 5 + 3 = 8 from its centre.
        var large = new Vector3(0.5f, 0, 0);
        rig.Run.CreateWhiteArea(large.X, large.Z, 5, Vector3.Zero);
        var ambusher = rig.AddEnemy<AmbushAI>(new Vector3(9, 1, 9));

        rig.Game.Step();

        var spot = ambusher.HidePosition;
        Assert.Equal(1, spot.Y);
        Assert.Equal(8, EnemyRig.Flat(spot - large).Length(), 3);
        Assert.True(rig.Run.CheckPositionHiddenBlack(spot));
        Assert.Equal(spot, ambusher.Transform.Position);
    }

    /// <summary>
    /// The wait is 0.3 less the wind-up and does not go below zero: 0.1 leaves 0.2, while 0.3 and
    /// 0.5 both leave 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2)]
    [InlineData(0.3f, 0)]
    [InlineData(0.5f, 0)]
    public void The_strike_waits_0_3_seconds_less_the_wind_up(float windUp, double wait)
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -8));
        var ambusher = rig.AddEnemy<AmbushAI>(Vector3.Zero, windUp: windUp);
        // The opening also reads as HoldMove, so Hide has to be seen first. Only then does the
        // next HoldMove mean that the ambusher has decided to strike the player now 2 units away.
        rig.Game.StepUntil(() => EnemyRig.State(ambusher) == "Hide", 2);

        rig.PlacePlayer(new Vector3(0, 1, -2));
        rig.Game.StepUntil(() => EnemyRig.State(ambusher) == "HoldMove", 1);
        var decided = rig.Now;
        rig.Game.StepUntil(() => EnemyRig.Weapon(ambusher).Strikes.Count > 0, 1);

        var (time, direction) = EnemyRig.Weapon(ambusher).Strikes[0];
        Assert.InRange(time - decided, wait - 1e-6, wait + Frame + 1e-6);
        // With nothing left to wait, the strike must fall in the very frame of the decision, which
        // is stricter than the range above.
        if (wait == 0)
        {
            Assert.Equal(decided, time);
        }
        Assert.Equal(0, direction.Y);
        // A dot product of unit vectors above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(direction), -Vector3.UnitZ) > 0.99f, $"aimed along {direction}");
    }

    /// <summary>
    /// The rows put the follow limit between 4.9 and 5.05. Cover does not protect a player at 4.9,
    /// and a dead player is ignored even at 4.
    /// </summary>
    [Theory]
    [InlineData(5.05f, false, false, false)]
    [InlineData(5.05f, true, false, false)]
    [InlineData(4.9f, true, false, true)]
    [InlineData(4f, false, true, false)]
    public void The_ambusher_follows_a_living_player_inside_its_follow_distance_hidden_or_not(float distance, bool hidden, bool dead, bool follows)
    {
        var rig = EnemyRig.Start();
        var player = new Vector3(distance, 1, 0);
        rig.PlacePlayer(player);
        var ambusher = rig.AddEnemy<AmbushAI>(Vector3.Zero);
        rig.Game.Step();
        if (hidden)
        {
            // Added after the spot was chosen, so the spot stays at the origin.
            rig.Run.CreateWhiteArea(player.X, player.Z, 1.5f, Vector3.Zero);
        }
        rig.Player.isDead = dead;

        rig.RunFor(1.5f);

        var moved = ambusher.Transform.Position.X;
        if (follows)
        {
            Assert.True(moved > 0.5f, $"stayed at {ambusher.Transform.Position}");
        }
        else
        {
            Assert.Equal(0, moved, 3);
        }
    }

    [Fact]
    public void After_its_strike_the_ambusher_returns_to_its_spot()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var ambusher = rig.AddEnemy<AmbushAI>(Vector3.Zero);
        rig.Game.StepUntil(() => EnemyRig.Weapon(ambusher).Strikes.Count > 0, 4);
        var struck = rig.Now;
        // Proves that the ambusher left its spot to strike; otherwise the return checked below
        // would mean nothing.
        Assert.NotEqual(Vector3.Zero, EnemyRig.Flat(ambusher.Transform.Position));

        // A dead player is not followed, so nothing draws the ambusher away from its spot again.
        rig.Player.isDead = true;
        rig.Game.StepUntil(() => EnemyRig.State(ambusher) == "Hide", 3);
        Assert.InRange(rig.Now - struck, 2 - 1e-6, 2 + Frame + 1e-6);
        rig.RunFor(2);

        Assert.True(EnemyRig.Flat(ambusher.Transform.Position).Length() < 0.2f, $"stands at {ambusher.Transform.Position}");
    }
}
