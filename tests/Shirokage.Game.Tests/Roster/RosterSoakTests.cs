using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Character;

namespace Shirokage.Game.Tests.Roster;

public sealed class RosterSoakTests
{
    private const float StrikeReach = 2.6f;

    private static int CountWithDescendants(Transform t) => 1 + t.Children.Sum(CountWithDescendants);

    /// <summary>Runs at the nearest living enemy and dashes through it once it is within reach.</summary>
    private static void Pilot(RosterGame game)
    {
        var player = game.Player;
        PlayerMovement? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var enemy in game.Run.EnemyList)
        {
            if (enemy.ControlledPlayer is { isDead: false } character)
            {
                var d = RosterGame.FlatDistance(character.Transform.Position, player.Transform.Position);
                if (d < best)
                {
                    (best, nearest) = (d, character);
                }
            }
        }
        if (nearest is null)
        {
            player.Move(Vector3.Zero);
            return;
        }
        var offset = nearest.Transform.Position - player.Transform.Position;
        offset.Y = 0;
        player.Move(offset);
        if (best < StrikeReach)
        {
            player.Attack(offset, nearest);
        }
    }

    [Fact]
    public void A_scripted_fighter_clears_levels_1_to_30_in_one_run_and_no_cleared_level_leaves_anything_behind()
    {
        var game = new RosterGame();
        // The pilot steers the character itself.
        game.Main.Scene.Steering.Enabled = false;
        var scene = new Dictionary<int, int>();
        var level = 0;
        var frames = 0;

        while (frames < 60 * 60 * 20)
        {
            if (game.Run.CurrLevel != level)
            {
                // Two frames in: the last enemy of the previous level has been removed with its level.
                level = game.Run.CurrLevel;
                game.Main.Game.Step(2);
                var current = game.Run.EnemyList.Sum(e => CountWithDescendants(e.Transform))
                    + game.Run.WhiteArea.Sum(a => CountWithDescendants(a.Transform));
                scene[level] = game.Main.Game.World.Loop.LiveObjects.Count - current;
                if (level == 31)
                {
                    break;
                }
            }
            Pilot(game);
            game.Main.Game.Step();
            frames++;
        }

        Assert.Equal(31, game.Run.CurrLevel);
        Assert.False(game.Player.isDead);
        Assert.Equal(Enumerable.Range(1, 31), scene.Keys);
        // Besides the level's own enemies and cover, the scene holds the same objects at the start of every level.
        Assert.Single(scene.Values.Distinct());
        Assert.DoesNotContain(game.Main.Game.LogLines.Lines, l => l.Level == LogLevel.Error);
        // Level 1's enemy and the scheduled enemies of levels 2 to 30.
        Assert.Equal(198, game.Run.EnemiesKilled);
    }
}
