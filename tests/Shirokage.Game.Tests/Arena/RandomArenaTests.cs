/*
 * Checks the random levels: how their settings tighten, how white areas are added until a target
 * or a limit ends the build, and how a reset clears everything. A test calls StartRun for the
 * opening settings and, where the sums matter, UseArena for a square of known size. It then sets
 * CurrLevel and calls CreateRandomArena, which applies that level's tightening before it places
 * areas. Placement is random, so most checks are ranges or totals.
 */
using System.Numerics;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.AI;

namespace Shirokage.Game.Tests.Arena;

public sealed class RandomArenaTests
{
    [Theory]
    [InlineData(2, 12, 8, 0.8f)]
    [InlineData(9, 12, 8, 0.8f)]
    [InlineData(10, 11, 7, 0.72f)]
    [InlineData(17, 11, 7, 0.72f)]
    [InlineData(18, 10, 6, 0.648f)]
    [InlineData(26, 9, 5, 0.5832f)]
    [InlineData(34, 8, 5, 0.52488f)]
    [InlineData(42, 7, 5, 0.472392f)]
    [InlineData(50, 6, 5, 0.4251528f)]
    [InlineData(58, 6, 5, 0.38263752f)]
    public void The_white_area_parameters_tighten_every_eight_levels_from_level_10(int level, int count, int maxRadius, float ratio)
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);

        // Each tightening builds on the last, so the levels are visited in turn, and CurrLevel
        // itself is the counter because the calculation reads it. By level 26 the steps at 10, 18
        // and 26 have taken the count from 12 to 9, the radius from 8 to 5 and the ratio to 0.8 ×
        // 0.9³ = 0.5832.
        for (run.CurrLevel = 2; run.CurrLevel <= level; run.CurrLevel++)
        {
            run.RunWhiteCalculation();
        }

        // The count stops falling at 6 and the radius at 5, while the ratio still shrinks by a
        // tenth at level 58.
        Assert.Equal(count, run.NumberOfWhiteInLevel);
        Assert.Equal(maxRadius, run.MaxCircleRadius);
        Assert.Equal(ratio, run.WhiteRatio, 5);
    }

    [Fact]
    public void Every_level_starts_with_the_player_inside_the_first_white_area()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        // A start away from the origin shows that the first area follows the player and is not
        // simply placed in the middle.
        var start = new Vector3(3.5f, 1, -6.25f);
        rig.PlacePlayer(start);

        for (run.CurrLevel = 2; run.CurrLevel < 12; run.CurrLevel++)
        {
            run.CreateRandomArena();

            Assert.Equal(new Vector3(start.X, 0, start.Z), run.WhiteArea[0].Transform.Position);
            Assert.True(run.CheckPositionHidden(start));
        }
    }

    [Fact]
    public void Areas_are_added_until_the_covered_sum_reaches_the_target()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        // The arena measures 20 by 20, so its area is 400 and the ratio of 0.8 asks for 320.
        UseArena(run, 10);

        // These levels come before the first tightening at level 10, so the settings from StartRun
        // hold throughout.
        for (var level = 2; level < 9; level++)
        {
            run.CurrLevel = level;
            run.CreateRandomArena();

            // Each disc is 113 to 201 square units against a target of 320: two or three of them.
            var covered = run.WhiteArea.Select(a => MathF.PI * a.radius * a.radius).ToList();
            Assert.All(run.WhiteArea, a => Assert.InRange(a.radius, 6, 8));
            Assert.True(covered.Sum() >= 320, $"level {level} covers only {covered.Sum()}");
            // Without the last area the sum must fall short, which proves that the build stops at
            // the first area to reach the target. Overlaps are not subtracted from the sum.
            Assert.True(covered.Sum() - covered[^1] < 320, $"level {level} made one area too many");
            Assert.InRange(run.WhiteArea.Count, 2, 3);
        }
    }

    [Fact]
    public void With_radius_bound_6_an_area_of_400_gets_exactly_three_areas_of_radius_6()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        UseArena(run, 10);
        // The smallest radius is also 6, so no choice is left. Two discs cover 226 and three cover
        // 339, which passes 320.
        run.MaxCircleRadius = 6;
        run.CurrLevel = 3;

        run.CreateRandomArena();

        Assert.Equal([6f, 6f, 6f], run.WhiteArea.Select(a => a.radius));
        Assert.All(run.WhiteArea, a => Assert.InRange(a.Transform.Position.X, -10, 10));
        Assert.All(run.WhiteArea, a => Assert.Equal(new Vector3(12.5f, 0.1f, 12.5f), a.Transform.LocalScale));
    }

    [Fact]
    public void Level_10_is_built_with_at_most_11_areas_of_radius_6_to_7_covering_72_percent()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        UseArena(run, 20);
        // Jumping straight to level 10 applies one tightening to the opening settings: 12 becomes
        // 11, 8 becomes 7 and 0.8 becomes 0.72.
        run.CurrLevel = 10;

        run.CreateRandomArena();

        var covered = run.WhiteArea.Select(a => MathF.PI * a.radius * a.radius).ToList();
        var target = 0.72f * 1600;
        Assert.Equal(11, run.NumberOfWhiteInLevel);
        // Ten discs of the smallest radius cover 1131 and eleven cover 1244, so a target of 1152
        // never needs a twelfth.
        Assert.InRange(run.WhiteArea.Count, 1, 11);
        Assert.All(run.WhiteArea, a => Assert.InRange(a.radius, 6, 7));
        // The count limit stops this build before the target of 1152 is reached.
        Assert.True(run.WhiteArea.Count == 11 || covered.Sum() >= target);
        Assert.True(covered.Sum() - covered[^1] < target);
    }

    [Fact]
    public void The_count_limit_ends_a_build_whose_coverage_target_is_out_of_reach()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        UseArena(run, 20);
        run.WhiteRatio = 1;
        run.MaxCircleRadius = 6;
        run.NumberOfWhiteInLevel = 4;
        // Level 3 brings no tightening, so the three settings above reach the build unchanged.
        run.CurrLevel = 3;

        run.CreateRandomArena();

        // Four discs of radius 6 cover 452 of the 1600 wanted: the limit, not the target, ends the build.
        Assert.Equal(4, run.WhiteArea.Count);
    }

    [Fact]
    public void No_coverage_wanted_gives_no_area()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        // A target of 0 is met before anything is placed, so even the area under the player is
        // left out.
        run.WhiteRatio = 0;
        run.CurrLevel = 3;

        run.CreateRandomArena();

        Assert.Empty(run.WhiteArea);
    }

    [Fact]
    public void A_reset_removes_the_level_and_cancels_the_pending_level_build()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        StartRun(run);
        run.CurrLevel = 4;
        run.CreateRandomArena();
        var areas = run.WhiteArea.ToList();
        var enemy = rig.AddEnemy<Game.AI.StraightAI>(new Vector3(5, 1, 5));
        run.SetupEnemy(enemy);
        var goneAlready = rig.AddEnemy<Game.AI.StraightAI>(new Vector3(-5, 1, 5));
        run.SetupEnemy(goneAlready);
        // This enemy is destroyed while still registered, so the reset has to cope with a dead
        // entry in its list.
        rig.World.Destroy(goneAlready.SceneObject);
        run.StartSequence(run.WaitCreateNewArena());

        run.ResetArena();
        // The wait outlasts the delayed build; had the reset not cancelled it, new areas would be
        // found below.
        rig.RunFor(1.5f);

        Assert.Empty(run.WhiteArea);
        Assert.Empty(run.EnemyList);
        Assert.All(areas, a => Assert.True(a.SceneObject.IsDestroyed));
        Assert.True(enemy.SceneObject.IsDestroyed);
        // The reset clears the arena but leaves the level number alone.
        Assert.Equal(4, run.CurrLevel);
    }

    private static void StartRun(GameManager run)
    {
        run.NumberOfWhiteInLevel = 12;
        run.MaxCircleRadius = 8;
        run.WhiteRatio = 0.8f;
    }

    /// <summary>
    /// The sides run from -halfSize to +halfSize, so the area is (2 × halfSize)². AreaMax is stored
    /// separately and the coverage target is taken from it, so it has to be set together with the
    /// sizes.
    /// </summary>
    private static void UseArena(GameManager run, float halfSize)
    {
        run.SizeX = halfSize;
        run.SizeZ = halfSize;
        run.AreaMax = 4 * halfSize * halfSize;
    }
}
