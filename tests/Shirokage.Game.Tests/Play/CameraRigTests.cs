using System.Numerics;
using Shirokage.Game.Content.Scenes;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Play;

public sealed class CameraRigTests
{
    private readonly MainSceneGame game = new();

    [Theory]
    [InlineData(3, -2, 3, -6.5f)]     // inside the clamps: the offset alone
    [InlineData(20, 0, 10, -4.5f)]
    [InlineData(-20, 0, -10, -4.5f)]
    [InlineData(0, 20, 0, 1.5f)]
    [InlineData(0, -20, 0, -12)]
    [InlineData(-30, 30, -10, 1.5f)]
    public void The_rig_trails_its_target_in_the_physics_step_and_stops_at_its_clamps(float x, float z, float rigX, float rigZ)
    {
        var rig = game.Scene.Rig;
        var aim = rig.Transform.Rotation;
        var target = game.Game.World.CreateObject("Target", new Vector3(x, 1, z));
        rig.targetView = target.Transform;

        var start = rig.Transform.Position;
        // A frame or two of 1/60 s hold one or two physics steps of 0.02 s, each easing half the way left.
        game.Game.Step(2);
        var halfway = rig.Transform.Position;
        game.Game.RunFor(2);

        var expected = new Vector3(rigX, 1 + MainSceneCameras.RigOffset.Y, rigZ);
        Assert.True(Vector3.Distance(expected, rig.Transform.Position) < 1e-3f, $"rig at {rig.Transform.Position}, expected {expected}");
        // Also keeps the division below away from a zero distance.
        Assert.True(Vector3.Distance(expected, start) > 0.5f, "the rig started at its place: nothing to ease");
        // The share of the way covered, measured along the straight line: 0.5 after one physics
        // step, 0.75 after two.
        var eased = Vector3.Dot(halfway - start, expected - start) / (expected - start).LengthSquared();
        Assert.True(Vector3.Distance(Vector3.Lerp(start, expected, eased), halfway) < 1e-3f, $"the rig left the line to its place: at {halfway}");
        Assert.Contains(new[] { 0.5f, 0.75f }, f => MathF.Abs(f - eased) < 1e-3f);
        Assert.Equal(aim, rig.Transform.Rotation);
    }

    [Fact]
    public void Snapping_puts_the_rig_at_its_place_at_once_aimed_just_above_the_target()
    {
        var rig = game.Scene.Rig;
        var target = game.Game.World.CreateObject("Target", new Vector3(5, 1, 8));
        rig.targetView = target.Transform;
        rig.SimulatePosition = true;

        game.Game.Step();

        Assert.False(rig.SimulatePosition);
        Assert.Equal(new Vector3(5, 22, 1.5f), rig.Transform.Position);
        // The aim is raised over the target by the lift, turning only up: the target sits below the middle of the view.
        var towardTarget = Vector3.Normalize(target.Transform.Position - rig.Transform.Position);
        var forward = rig.Transform.Forward;
        var lift = MainSceneCameras.PlayAimLiftDegrees;
        Assert.InRange(lift, 3, 10);
        Assert.Equal(lift, MathF.Acos(Vector3.Dot(towardTarget, forward)) * 180 / MathF.PI, 2);
        Assert.True(forward.Y > towardTarget.Y, "the aim is not raised");
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Cross(towardTarget, forward), Vector3.UnitY)) < 1e-4f, "the aim turned sideways");
    }

    [Fact]
    public void The_listener_rides_with_the_real_camera_during_play_and_stays_once_the_rig_has_no_target()
    {
        game.StartEmptyRun();
        game.Game.RunFor(1);
        var listener = game.Scene.Listener.Transform;
        var camera = game.Game.World.Cameras.Pose;
        Assert.True(Vector3.Distance(camera.Position, listener.Position) < 1e-3f);
        Assert.True(Vector3.Distance(game.Scene.Rig.Transform.Position, camera.Position) < 1e-3f);

        game.Scene.Rig.targetView = null;
        var rigAt = game.Scene.Rig.Transform.Position;
        var listenerAt = listener.Position;
        game.Phases.ChangePhase(Phase.MainMenu);
        game.Game.RunFor(1);

        Assert.Equal(rigAt, game.Scene.Rig.Transform.Position);
        Assert.Equal(listenerAt, listener.Position);
        // The live camera has moved on to the menu, so the listener's standing still is not just a
        // camera that never moved.
        Assert.True(Vector3.Distance(game.Game.World.Cameras.Pose.Position, listenerAt) > 1);
    }
}
