using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Tests.Play;

namespace Shirokage.Game.Tests.Character;

public sealed class FrameOrderTests
{
    [Fact]
    public void InTheMainScene_TheRunControllerRunsFirst_ThenTheSteering_ThenEveryCharacter()
    {
        var game = new MainSceneGame();
        game.StartRun();
        Assert.NotEmpty(game.Run.EnemyList);
        var ran = new List<Component>();
        game.Game.World.Loop.FrameTrace = ran.Add;

        game.Game.Step();
        game.Game.World.Loop.FrameTrace = null;

        var run = ran.IndexOf(game.Run);
        var steering = ran.IndexOf(game.Scene.Steering);
        var characters = ran.OfType<PlayerMovement>().Select(c => ran.IndexOf(c)).ToArray();
        Assert.True(run >= 0 && steering >= 0, "the run controller and the steering both ran");
        Assert.Contains(ran.IndexOf(game.Scene.Player), characters);
        Assert.True(characters.Length >= 2, "the player and the level's enemy ran");
        Assert.True(run < steering, $"the run controller ran {run}th, the steering {steering}th");
        Assert.All(characters, c => Assert.True(steering < c, $"a character ran {c}th, before the steering ({steering}th)"));
        // The level's ambusher comes with the first arena, made before the player: it still thinks after every character has moved.
        var behaviours = ran.OfType<EnemyController>().Select(c => ran.IndexOf(c)).ToArray();
        Assert.NotEmpty(behaviours);
        Assert.All(behaviours, b => Assert.True(characters.Max() < b, $"an enemy behaviour ran {b}th, before a character ({characters.Max()}th)"));
    }

    [Fact]
    public void ARelease_StrikesOnTheNextFrame()
    {
        var game = new MainSceneGame();
        game.StartEmptyRun();
        var player = game.Scene.Player;
        var centre = new Vector2(540, 700);
        game.Finger.Press(centre);
        game.Game.Step();
        game.Finger.MoveTo(centre + new Vector2(MainSceneGame.JoystickRadius, 0));
        game.Game.Step(3);

        // The lift is read in this frame's late step...
        game.Finger.Release();
        game.Game.Step();
        Assert.False(player.isAttacking);
        var before = player.Transform.Position;

        // ...and in the next frame the steering starts the dash and the character takes its first step.
        game.Game.Step();
        var step = Vector3.Distance(before, player.Transform.Position);
        Assert.True(player.isAttacking);
        var dash = (IaiJutsu)player.CurrWeapon!;
        // A dash step (its speed over one frame), plus the run of the physics step that came before it.
        var dashStep = dash.DashDistance / dash.DashTime / 60;
        Assert.InRange(step, 0.95f * dashStep, dashStep + (player.MoveSpeed * 2 * 0.02f));
    }
}
