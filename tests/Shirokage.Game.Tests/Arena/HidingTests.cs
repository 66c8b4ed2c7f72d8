/*
 * Pins down the two floor tests that hiding rests on, and the player's hidden state built on them.
 * CheckPositionHidden asks whether a point is inside some white area, and CheckPositionHiddenBlack
 * whether it is well clear of them all. The two are not opposites: a band 1 unit wide around each
 * area is neither.
 */
using System.Numerics;
using Shirokage.Game.Tests.AI;

namespace Shirokage.Game.Tests.Arena;

public sealed class HidingTests
{
    // One area of radius 2 at (3, 0, -1); points are tested along +x at a height the tests ignore.
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(1.999f, true, false)]
    [InlineData(2f, false, false)]
    [InlineData(3f, false, false)]
    [InlineData(3.001f, false, true)]
    public void Both_tests_are_strict_at_their_boundaries_and_ignore_height(float distance, bool hidden, bool darkFloor)
    {
        var rig = EnemyRig.Start();
        rig.Run.CreateWhiteArea(3, -1, 2, Vector3.Zero);
        // Height 7 is far above the floor, so a test that measured in three dimensions would fail
        // the rows that expect a hidden point.
        var point = new Vector3(3 + distance, 7, -1);

        Assert.Equal(hidden, rig.Run.CheckPositionHidden(point));
        // For radius 2, hidden means a distance below 2 and dark floor a distance above 3, so
        // exactly 2 and exactly 3 are neither.
        Assert.Equal(darkFloor, rig.Run.CheckPositionHiddenBlack(point));
    }

    [Fact]
    public void Without_white_areas_nothing_is_hidden_and_everything_is_dark_floor()
    {
        var rig = EnemyRig.Start();

        Assert.False(rig.Run.CheckPositionHidden(Vector3.Zero));
        Assert.True(rig.Run.CheckPositionHiddenBlack(Vector3.Zero));
    }

    [Fact]
    public void Dark_floor_means_clear_of_every_area_and_hidden_means_inside_any()
    {
        var rig = EnemyRig.Start();
        rig.Run.CreateWhiteArea(-6, 0, 2, Vector3.Zero);
        rig.Run.CreateWhiteArea(6, 0, 2, Vector3.Zero);

        Assert.True(rig.Run.CheckPositionHidden(new Vector3(6.5f, 0, 0)));
        // The point is 2.5 from the second centre: outside the disc but within its band, which is
        // enough to rule out dark floor although the first area is far away.
        Assert.False(rig.Run.CheckPositionHiddenBlack(new Vector3(8.5f, 0, 0)));
        Assert.True(rig.Run.CheckPositionHiddenBlack(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void A_player_in_cover_is_hidden_only_while_not_attacking()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(2, 1, 2));
        rig.Run.CreateWhiteArea(2.5f, 2, 2, Vector3.Zero);
        // IsPlayerHidden is brought up to date by the step, so each change below needs one before
        // it is read.
        rig.Game.Step();
        Assert.True(rig.Run.IsPlayerHidden);

        rig.Player.isAttacking = true;
        rig.Game.Step();
        Assert.False(rig.Run.IsPlayerHidden);

        rig.Player.isAttacking = false;
        // The attack is ended first, so only the position can decide: the player is now 2.5 from
        // the centre of an area of radius 2.
        rig.PlacePlayer(new Vector3(5, 1, 2));
        rig.Game.Step();
        Assert.False(rig.Run.IsPlayerHidden);
    }
}
