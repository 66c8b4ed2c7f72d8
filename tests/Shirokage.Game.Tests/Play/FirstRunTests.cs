/*
 * Plays the first level by touch alone: a press on the menu button, a drag that steers the player
 * to the enemy, and a release that strikes. The kill, the pause before level two and the new
 * level's first cover are then checked. Movement and striking go through the finger, so the input
 * path is tested along with the run's rules.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Content.Menu;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Play;

public sealed class FirstRunTests
{
    private readonly MainSceneGame game = new();

    /// <summary>Keeps the finger dragged from the screen's middle towards the enemy until it is within striking reach ahead.</summary>
    private void StalkAndStrike(Shirokage.Game.Character.PlayerMovement enemy)
    {
        var player = game.Scene.Player;
        var centre = new Vector2(540, 700);
        game.Finger.Press(centre);
        game.Game.Step();
        // The condition is evaluated as frames pass and also does the steering, re-aiming the drag
        // at the enemy until distance and angle both fit.
        game.Game.StepUntil(() =>
        {
            var offset = enemy.Transform.Position - player.Transform.Position;
            // Height is dropped, so that distance and angle are measured on the ground.
            offset.Y = 0;
            var facingOff = Rotations.Angle(player.Transform.Forward with { Y = 0 }, offset);
            if (offset.Length() < 2.5f && facingOff < 15)
            {
                return true;
            }
            var toward = Vector3.Normalize(offset);
            // The direction has length one, so the drag is always a full joystick radius; world x
            // and z map to screen x and y.
            game.Finger.MoveTo(centre + (new Vector2(toward.X, toward.Z) * MainSceneGame.JoystickRadius));
            return false;
        }, maxSeconds: 10);
        game.Finger.Release();
    }

    [Fact]
    public void From_the_menu_a_drag_towards_the_first_enemy_and_a_release_kill_it_and_level_two_follows_a_second_later()
    {
        game.Game.RunFor(0.5f);
        game.Finger.Press(MainMenuLayout.ButtonCentres[0]);
        game.Game.Step();
        game.Finger.Release();
        game.Game.Step();
        Assert.Equal(Phase.Gameplay, game.Phases.currPhase);
        var enemy = Assert.Single(game.Run.EnemyList).ControlledPlayer!;
        // The ambusher takes its spot on the dark floor in its first frames.
        game.Game.Step(5);

        StalkAndStrike(enemy);
        game.Game.StepUntil(() => enemy.isDead, maxSeconds: 1);

        Assert.False(game.Scene.Player.isDead);
        Assert.Equal(1, game.Run.EnemiesKilled);
        Assert.Empty(game.Run.EnemyList);
        Assert.Equal(1, game.Run.CurrLevel);
        game.Game.RunFor(0.9f);
        // Still level one 0.9 s after the kill; the next 0.2 s cross the one-second mark.
        Assert.Equal(1, game.Run.CurrLevel);

        game.Game.RunFor(0.2f);
        Assert.Equal(2, game.Run.CurrLevel);
        Assert.Equal(Phase.Gameplay, game.Phases.currPhase);
        var firstCover = game.Run.WhiteArea[0].Transform.Position;
        var at = game.Scene.Player.Transform.Position;
        Assert.Equal(new Vector2(at.X, at.Z), new Vector2(firstCover.X, firstCover.Z));
        Assert.InRange(game.Run.WhiteArea.Count, 2, 12);
    }
}
