/*
 * Checks the moving pieces of an arena: walls that rise for battle and sink again, and white areas
 * that drift. Each test starts an EnemyRig, puts one piece in its world, runs simulated time and
 * compares positions. A wall stays sunk until ChangeToBattlePosition gives it a direction, and a
 * later call can turn it round on the way.
 */
using System.Numerics;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.AI;

namespace Shirokage.Game.Tests.Arena;

public sealed class ArenaMovesTests
{
    [Fact]
    public void A_wall_starts_sunk_rises_for_play_and_reverses_from_where_it_is()
    {
        var rig = EnemyRig.Start();
        var wall = rig.World.CreateObject("Wall", new Vector3(16, 3, -2)).AddComponent<WallManager>();
        // The wall keeps the x and z it was placed at, but its own heights replace the y of 3: -5
        // when sunk and 1 in battle.
        Assert.Equal(new Vector3(16, -5, -2), wall.Transform.Position);
        Assert.Equal(new Vector3(16, 1, -2), wall.BattlePosition);

        wall.ChangeToBattlePosition(true);
        rig.RunFor(0.5f);
        var midway = wall.Transform.Position.Y;
        Assert.InRange(midway, -4, 0);

        wall.ChangeToBattlePosition(false);
        rig.Game.Step();
        var turned = wall.Transform.Position.Y;
        // One step after the reversal the wall is at most 0.2 lower, so it turns where it is and
        // does not jump to an end.
        Assert.InRange(turned, midway - 0.2f, midway);

        rig.RunFor(8);
        Assert.Equal(new Vector3(16, -5, -2), wall.Transform.Position);

        wall.ChangeToBattlePosition(true);
        rig.RunFor(8);
        Assert.Equal(new Vector3(16, 1, -2), wall.Transform.Position);
    }

    [Fact]
    public void A_rising_wall_stands_still_while_the_game_is_paused()
    {
        var rig = EnemyRig.Start();
        var wall = rig.World.CreateObject("Wall", new Vector3(0, 0, 16)).AddComponent<WallManager>();
        wall.ChangeToBattlePosition(true);
        rig.RunFor(0.3f);
        var before = wall.Transform.Position;

        rig.Run.SetPause(true);
        rig.RunFor(1);

        Assert.Equal(before, wall.Transform.Position);
    }

    [Fact]
    public void A_drifting_white_area_bounces_off_the_arena_edge()
    {
        var rig = EnemyRig.Start();
        var sizeX = rig.Run.SizeX;
        // The centre starts 0.5 inside the edge at 3 units a second. It gets there after about
        // 0.17 s and travels back for the other 0.33 s, ending about 1 unit inside.
        rig.Run.CreateWhiteArea(sizeX - 0.5f, 0, 2, new Vector3(3, 0, 0));
        var area = rig.Run.WhiteArea[0];

        rig.RunFor(0.5f);

        Assert.Equal(-3, area.WhiteMovement.X);
        Assert.InRange(area.Transform.Position.X, sizeX - 1.5f, sizeX - 0.5f);
        // The width is twice the radius plus 0.5, so radius 2 gives 4.5.
        Assert.Equal(new Vector3(4.5f, 0.1f, 4.5f), area.Transform.LocalScale);
    }
}
