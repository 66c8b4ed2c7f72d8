using Shirokage.Engine.Core;
using Shirokage.Game.AI;
using Shirokage.Game.Run;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Roster;

public sealed class RosterLevelTests
{
    // (first level, B enemies, C enemies) of each step of a run that plays every level.
    private static readonly (int From, int B, int C)[] Counts =
    [
        (2, 2, 0), (4, 3, 0), (6, 3, 1), (10, 3, 2), (12, 4, 2), (14, 5, 2), (17, 5, 3),
        (22, 6, 3), (25, 6, 4), (30, 7, 4), (37, 7, 5), (45, 8, 5),
    ];

    [Fact]
    public void A_run_that_plays_every_level_to_46_holds_the_scheduled_number_of_enemies_of_each_category()
    {
        var game = new RosterGame();
        Assert.Equal(1, game.Run.CurrLevel);
        Assert.Single(game.Run.EnemyList);
        var wrong = new List<string>();

        while (game.Run.CurrLevel < 46)
        {
            game.ClearLevel();
            var level = game.Run.CurrLevel;
            var expected = Counts.Last(c => c.From <= level);
            var (b, c) = game.Census();
            if ((b, c) != (expected.B, expected.C))
            {
                wrong.Add($"level {level}: {b} B and {c} C, expected {expected.B} and {expected.C}");
            }
            // A type is drawn at random only from the level after its introduction.
            if (game.Run.Roster.ArrivingAt(level) is { } arriving)
            {
                var made = game.Run.EnemyList.Count(e => RosterGame.TypeOf(e) == arriving.Type);
                if (made != arriving.IntroductionSpawns)
                {
                    wrong.Add($"level {level}: {made} {arriving.Type}, expected {arriving.IntroductionSpawns}");
                }
            }
        }

        Assert.Empty(wrong);
        Assert.Equal(
            [EnemyType.PatrolA, EnemyType.StraightA, EnemyType.StraightB, EnemyType.ZigZagA, EnemyType.PatrolB, EnemyType.ZigZagB],
            game.Run.EnemyIntroducedB);
        Assert.Equal([EnemyType.RogueA, EnemyType.BruteA, EnemyType.RogueB, EnemyType.BruteB, EnemyType.RogueC], game.Run.EnemyIntroducedC);
    }

    [Fact]
    public void Level_2_holds_two_patrollers_anywhere_in_the_arena_and_level_3_draws_two_more_close_to_the_player()
    {
        var game = new RosterGame();
        game.ClearLevel();

        Assert.Equal(2, game.Run.CurrLevel);
        Assert.Equal(2, game.Run.EnemyList.Count);
        Assert.All(game.Run.EnemyList, enemy =>
        {
            Assert.IsType<PatrolAI>(enemy);
            Assert.Equal("PatrolA", enemy.SceneObject.Name);
            Assert.Equal(Layers.EnemyPlayer, enemy.SceneObject.Layer);
            Assert.Null(enemy.Transform.Parent);
            Assert.Equal(1, enemy.Transform.Position.Y);
            Assert.True(game.InsideArena(enemy.Transform.Position), $"{enemy.Transform.Position} is off the floor");
            Assert.Contains(enemy.ControlledPlayer!.CurrWeapon!.Type, new[] { WeaponType.Waki, WeaponType.Naginata });
        });
        // Introduced on this level: drawn at random only from the next one.
        Assert.Equal([EnemyType.PatrolA], game.Run.EnemyIntroducedB);

        game.ClearLevel();
        // Read at the same moment as the enemies' positions, before anyone moves, so the distances
        // below are those at placement.
        var player = game.Player.Transform.Position;
        Assert.Equal(2, game.Run.EnemyList.Count);
        Assert.All(game.Run.EnemyList, enemy =>
        {
            Assert.Equal("PatrolA", enemy.SceneObject.Name);
            // The distance ignores height, and the 1e-3 on both ends absorbs float rounding for an
            // enemy placed exactly 3 or 8 away.
            Assert.InRange(RosterGame.FlatDistance(enemy.Transform.Position, player), 3 - 1e-3f, 8 + 1e-3f);
        });
    }

    [Fact]
    public void Level_7_adds_one_brute_to_three_charging_and_patrolling_enemies_and_the_brute_is_drawn_from_level_8_on()
    {
        var game = new RosterGame();
        game.PlayTo(7);

        var types = game.Run.EnemyList.Select(RosterGame.TypeOf).ToList();
        var brute = Assert.Single(game.Run.EnemyList, e => RosterGame.TypeOf(e) == EnemyType.BruteA);
        // RogueA is already in the pool on this level, so a single C enemy, together with the
        // brute found above, proves that the introduced type takes the one C place and no rogue is
        // drawn beside it.
        Assert.Single(types, RosterSchedule.IsCategoryC);
        Assert.Equal(3, types.Count(RosterSchedule.IsCategoryB));
        Assert.IsType<ZigZagAI>(brute);
        Assert.Equal(WeaponType.Naginata, brute.ControlledPlayer!.CurrWeapon!.Type);
        Assert.Equal(2, brute.ControlledPlayer.Health);
        Assert.Equal([EnemyType.RogueA, EnemyType.BruteA], game.Run.EnemyIntroducedC);

        // Two hits fell a brute: the first only staggers it.
        game.Main.Game.Step();
        // One point of damage against a health of 2 leaves 1, so the brute must stay alive and
        // stay listed.
        brute.ControlledPlayer.Damaged(1, System.Numerics.Vector3.UnitZ, game.Player);
        Assert.False(brute.ControlledPlayer.isDead);
        Assert.Contains(brute, game.Run.EnemyList);
    }

    /// <summary>
    /// Jumps straight to level 10 and expects the state a played run would have there: the same
    /// census as the (10, 3, 2) entry of Counts and the pools of all introductions so far.
    /// </summary>
    [Fact]
    public void Skipping_from_level_1_to_10_fills_the_pools_and_tightens_the_cover_without_making_the_skipped_enemies()
    {
        var game = new RosterGame();
        var levels = new List<int>();
        // Set after the constructor has begun the run, so level 1 is not recorded and the list
        // shows what the skip alone raises: one call with 10, none for the levels between.
        game.Run.OnChangeLevel = levels.Add;

        game.Run.GoToLevel(10);

        Assert.Equal(10, game.Run.CurrLevel);
        Assert.Equal([10], levels);
        Assert.Equal(11, game.Run.NumberOfWhiteInLevel);
        Assert.Equal(7, game.Run.MaxCircleRadius);
        Assert.Equal(0.72f, game.Run.WhiteRatio, 5);
        Assert.Equal((3, 2), game.Census());
        var types = game.Run.EnemyList.Select(RosterGame.TypeOf).ToList();
        // StraightB is introduced on level 10 itself, so it appears exactly once; the random draw
        // does not offer it yet.
        Assert.Single(types, t => t == EnemyType.StraightB);
        Assert.All(types, t => Assert.Contains(t, new[] { EnemyType.PatrolA, EnemyType.StraightA, EnemyType.StraightB, EnemyType.RogueA, EnemyType.BruteA }));
        Assert.Equal([EnemyType.PatrolA, EnemyType.StraightA, EnemyType.StraightB], game.Run.EnemyIntroducedB);
        Assert.Equal([EnemyType.RogueA, EnemyType.BruteA], game.Run.EnemyIntroducedC);
        Assert.False(game.Run.IterativeCreate);
    }

    [Fact]
    public void Skipping_to_level_20_tightens_the_cover_for_each_skipped_level_that_would_have()
    {
        var game = new RosterGame();

        game.Run.GoToLevel(20);

        // Compared with a skip to level 10, there is one cover fewer, the largest radius is one
        // smaller and the ratio is 0.72 times 0.9, which is 0.648.
        Assert.Equal((10, 6), (game.Run.NumberOfWhiteInLevel, game.Run.MaxCircleRadius));
        Assert.Equal(0.648f, game.Run.WhiteRatio, 5);
        Assert.Equal((5, 3), game.Census());
        Assert.Equal([EnemyType.PatrolA, EnemyType.StraightA, EnemyType.StraightB, EnemyType.ZigZagA, EnemyType.PatrolB], game.Run.EnemyIntroducedB);
        Assert.Equal([EnemyType.RogueA, EnemyType.BruteA, EnemyType.RogueB, EnemyType.BruteB], game.Run.EnemyIntroducedC);
    }

    [Fact]
    public void A_new_run_empties_the_pools_but_keeps_the_counts_so_its_early_levels_make_no_rogue_or_brute()
    {
        var game = new RosterGame();
        game.PlayTo(12);
        // These are the counts of the (12, 4, 2) step. They are noted here because the same pair
        // must still stand after the new run has begun.
        Assert.Equal((4, 2), (game.Run.BEnemies, game.Run.CEnemies));

        game.Run.StartNewGame();
        game.Main.Game.Step();

        Assert.Empty(game.Run.EnemyIntroducedB);
        Assert.Empty(game.Run.EnemyIntroducedC);
        Assert.Equal((4, 2), (game.Run.BEnemies, game.Run.CEnemies));
        // Set again for the new run, as the RosterGame constructor does after starting its own,
        // because PlayTo counts on the fighter surviving.
        game.Player.SetInvunerable(true);
        game.PlayTo(5);
        // CEnemies was 2 when this run began, yet no C enemy is made: with an empty C pool there
        // is nothing to draw from.
        Assert.Equal((3, 0), game.Census());
        Assert.Equal([EnemyType.PatrolA, EnemyType.StraightA], game.Run.EnemyIntroducedB);
    }

    [Fact]
    public void The_scene_gives_each_of_the_eleven_types_its_own_template_speed_and_delay()
    {
        var game = new RosterGame();
        var models = game.Run.enemyModels;
        var roster = Enum.GetValues<EnemyType>().Where(t => t != EnemyType.None).ToList();

        // Both sides are sorted before comparing, so the models may come in any order, but a
        // missing, doubled or None entry fails.
        Assert.Equal(roster.Order(), models.Select(m => m.type).Order());
        Assert.Equal(roster.Count, models.Select(m => m.prefab).Distinct().Count());
        // RosterGame.TypeOf parses an enemy's object name back into its type, so a template with
        // another name would break the census and the tests built on it.
        Assert.All(models, m => Assert.Equal(m.type.ToString(), m.prefab!.Name));
        // Each harder variant runs faster and strikes sooner than its easier one.
        foreach (var (easy, hard) in new[] { (EnemyType.PatrolA, EnemyType.PatrolB), (EnemyType.StraightA, EnemyType.StraightB), (EnemyType.ZigZagA, EnemyType.ZigZagB), (EnemyType.RogueA, EnemyType.RogueB), (EnemyType.RogueB, EnemyType.RogueC), (EnemyType.BruteA, EnemyType.BruteB) })
        {
            // Single also throws when a type is missing or listed twice. RogueB stands in two
            // pairs, once as the harder and once as the easier, so the three rogues must form a
            // rising chain.
            var a = models.Single(m => m.type == easy);
            var b = models.Single(m => m.type == hard);
            Assert.True(b.moveSpeed > a.moveSpeed && b.attackDelay < a.attackDelay, $"{hard} is not harder than {easy}");
        }
    }
}
