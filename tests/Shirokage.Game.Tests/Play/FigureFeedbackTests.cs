using System.Numerics;
using Shirokage.Engine.Rendering;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Tests.Play;

/// <summary>What the figures show of the fight, drawn only: an enemy's warning before its blow, a struck body's flash and recoil.</summary>
public sealed class FigureFeedbackTests
{
    // A charger with each blade: the wakizashi strikes at once after the wait, the odachi and the naginata wind up first.
    [Theory]
    [InlineData(EnemyType.RogueA)]
    [InlineData(EnemyType.RogueB)]
    [InlineData(EnemyType.RogueC)]
    public void An_enemys_weapon_glows_for_its_whole_wind_up_and_not_after_the_blow(EnemyType type)
    {
        var game = new MainSceneGame();
        game.StartEmptyRun();
        var fighter = game.Scene.Player;
        fighter.MaxHealth = fighter.Health = 1000;
        game.Run.CreateEnemy(fighter.Transform.Position.X + 2.5f, fighter.Transform.Position.Z, type);
        var enemy = game.Run.EnemyList[^1];
        var body = enemy.ControlledPlayer!.Renderer!;

        var windingUp = 0;
        var glowingAfter = 0;
        var struck = false;
        for (var frame = 0; frame < 240 && !(struck && !enemy.ControlledPlayer.isAttacking); frame++)
        {
            game.Game.Step();
            var before = enemy.WindingUp || (enemy.ControlledPlayer.isAttacking && body.Pose.Kind == BodyPoseKind.WindUp);
            if (before)
            {
                windingUp++;
                Assert.True(body.Telegraph, $"frame {frame}: winding up, but no glint");
            }
            if (enemy.ControlledPlayer.isAttacking && body.Pose.Kind is BodyPoseKind.Strike or BodyPoseKind.Recovery)
            {
                struck = true;
                glowingAfter += body.Telegraph ? 1 : 0;
            }
        }
        Assert.True(struck, "the enemy never struck");
        // The warning lasts as long as the wait before the blow: well over a third of a second.
        Assert.True(windingUp > 20, $"wound up for only {windingUp} frames");
        Assert.Equal(0, glowingAfter);
    }

    [Fact]
    public void A_hit_that_does_not_kill_flashes_the_body_white_for_a_few_frames_and_makes_it_recoil()
    {
        var game = new MainSceneGame();
        game.StartEmptyRun();
        var fighter = game.Scene.Player;
        game.Run.CreateEnemy(fighter.Transform.Position.X + 6, fighter.Transform.Position.Z, EnemyType.BruteA);
        var brute = game.Run.EnemyList[^1].ControlledPlayer!;
        game.Game.Step(2);
        var body = brute.Renderer!;
        Assert.Equal(0, body.FlashAmount);
        var leanBefore = body.Figure.Lean;

        brute.Damaged(1, Vector3.UnitX, fighter);
        Assert.False(brute.isDead);
        game.Game.Step();
        Assert.Equal(1, body.FlashAmount);
        Assert.True(body.Figure.Lean < leanBefore - 0.2f, $"lean {body.Figure.Lean} after the hit, {leanBefore} before: no recoil");
        game.Game.Step(3);
        Assert.Equal(0, body.FlashAmount);
    }
}
