/*
 * Tests which virtual camera the world follows and how its pose moves from one to another. Cameras
 * are made as scene objects with a priority, the world is stepped, and world.Cameras is then read
 * for the live camera, the blend state and the resulting pose. Selection happens during a step, so
 * a changed priority or enabled flag shows only after the next one.
 */
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.Rendering;

public sealed class CameraBrainTests
{
    private static VirtualCamera Camera(GameWorld world, string name, Vector3 position, int priority, float fov = 60)
    {
        var camera = world.CreateObject(name, position).AddComponent(new VirtualCamera { Priority = priority, FieldOfView = fov });
        return camera;
    }

    [Fact]
    public void Follows_the_highest_enabled_priority_and_blends_to_a_new_one_over_the_blend_time()
    {
        var world = new GameWorld();
        var menu = Camera(world, "Menu", new Vector3(0, 10, 0), priority: 100, fov: 40);
        var play = Camera(world, "Play", new Vector3(10, 10, 0), priority: 0, fov: 60);
        // The first camera found is taken without a blend: after one frame the pose already equals
        // the menu's.
        world.Step(1 / 60f);
        Assert.Same(menu, world.Cameras.LiveCamera);
        Assert.Equal(menu.Pose, world.Cameras.Pose);

        // The way the phase controller switches: old to 0, new to 100.
        menu.Priority = 0;
        play.Priority = 100;
        // The switch is seen at the first frame's end; three frames later the blend is half done.
        world.RunFor(0.2f, 0.05f);
        Assert.Same(play, world.Cameras.LiveCamera);
        Assert.True(world.Cameras.IsBlending);
        var halfway = world.Cameras.Pose;
        // Half way between the cameras is x = 5 and a field of view of 50; the ranges leave room
        // for the shape of the easing curve.
        Assert.InRange(halfway.Position.X, 3f, 7f);
        Assert.InRange(halfway.FieldOfView, 45f, 55f);

        // Four more frames bring the blend to about 0.35 s, past its end, so the pose must equal
        // the target's exactly.
        world.RunFor(0.2f, 0.05f);
        Assert.False(world.Cameras.IsBlending);
        Assert.Equal(play.Pose, world.Cameras.Pose);

        // A live camera that moves is followed at once.
        play.Transform.Position = new Vector3(12, 8, 1);
        world.Step(1 / 60f);
        Assert.Equal(new Vector3(12, 8, 1), world.Cameras.Pose.Position);
    }

    [Fact]
    public void Blends_on_real_time_while_paused_and_ignores_disabled_or_inactive_cameras()
    {
        var world = new GameWorld();
        var a = Camera(world, "A", new Vector3(0, 5, 0), priority: 10);
        var hidden = Camera(world, "Hidden", new Vector3(0, 50, 0), priority: 99);
        // Both excluded cameras outrank A, and they are left out by different means: this one by
        // its component, the next by its scene object.
        hidden.Enabled = false;
        var inactive = Camera(world, "Inactive", new Vector3(0, 60, 0), priority: 98);
        inactive.SceneObject.SetActive(false);
        world.Step(1 / 60f);
        Assert.Same(a, world.Cameras.LiveCamera);

        // With game time stopped, a blend that ran on scaled time would stay at A's pose.
        world.Time.TimeScale = 0;
        var b = Camera(world, "B", new Vector3(0, 5, 10), priority: 20);
        world.RunFor(0.4f, 0.05f);
        Assert.Same(b, world.Cameras.LiveCamera);
        Assert.Equal(b.Pose, world.Cameras.Pose);

        // Losing every camera keeps the last pose rather than jumping anywhere.
        b.Enabled = false;
        a.Enabled = false;
        world.Step(1 / 60f);
        Assert.Null(world.Cameras.LiveCamera);
        Assert.Equal(b.Pose, world.Cameras.Pose);
    }
}
