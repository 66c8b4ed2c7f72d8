/*
 * Checks how level 1 is laid out from a template that holds its enemy and white areas.
 * CreateFirstArena uses the layout in FirstAreaInScene or, when that is null, a new copy of
 * FirstArea, so a test sets both before the call. The enemy and areas move into the run's
 * EnemyList and WhiteArea, where the tests look for them.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.AI;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Tests.AI;

namespace Shirokage.Game.Tests.Arena;

public sealed class FirstArenaTests
{
    [Fact]
    public void Level_1_takes_its_enemy_and_white_areas_from_the_template_and_removes_the_rest()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        run.FirstArea = FirstArenaTemplate.Create();
        // The layout is put into the world by hand here, so that CreateFirstArena finds one
        // already standing there.
        run.FirstAreaInScene = run.FirstArea.Instantiate(rig.World, Vector3.Zero, Quaternion.Identity).SceneObject;
        var layout = run.FirstAreaInScene;
        rig.RunFor(2);

        // Until the level is laid out, the template's enemy sleeps.
        var dormant = layout.GetComponentInChildren<AmbushAI>(includeInactive: true)!;
        // After 2 s in the world the enemy has still chosen neither a hiding place nor a state, so
        // its start-up has not run.
        Assert.Equal(Vector3.Zero, dormant.HidePosition);
        Assert.Null(dormant.AIState);

        run.CreateFirstArena();
        rig.Game.Step();

        var enemy = Assert.IsType<AmbushAI>(Assert.Single(run.EnemyList));
        // The template's own enemy is taken over, not copied.
        Assert.Same(dormant, enemy);
        Assert.Equal(Layers.EnemyPlayer, enemy.SceneObject.Layer);
        // The enemy and the areas must be detached from the layout, because the layout is
        // destroyed and they have to outlive it.
        Assert.Null(enemy.Transform.Parent);
        // The sequences are compared in order, so the areas must be registered in the template's
        // order, at height 0.
        Assert.Equal(
            FirstArenaTemplate.Areas.Select(a => (new Vector3(a.X, 0, a.Z), a.Radius)),
            run.WhiteArea.Select(a => (a.Transform.Position, a.radius)));
        Assert.All(run.WhiteArea, a =>
        {
            Assert.Null(a.Transform.Parent);
            Assert.Equal(Vector3.Zero, a.WhiteMovement);
            Assert.False(a.SceneObject.IsDestroyed);
        });
        Assert.True(layout.IsDestroyed);

        // The enemy woke with the areas registered and jumped to a dark spot just beside one of them.
        Assert.Equal(1, enemy.HidePosition.Y);
        Assert.True(run.CheckPositionHiddenBlack(enemy.HidePosition));
        // The hiding place is 3 units outside the rim of an area. Dark floor starts more than 1
        // unit outside, so an area of radius 2 gives a spot 5 from its centre where anything
        // beyond 3 is dark.
        Assert.Contains(run.WhiteArea, a => MathF.Abs(EnemyRig.Flat(enemy.HidePosition - a.Transform.Position).Length() - (a.radius + 3)) < 1e-3f);
    }

    [Fact]
    public void Laying_out_level_1_again_uses_a_fresh_copy_and_resets_the_player()
    {
        var rig = EnemyRig.Start();
        var run = rig.Run;
        run.FirstArea = FirstArenaTemplate.Create();
        // With no layout in the scene, both calls below have to build from the template.
        run.FirstAreaInScene = null;
        run.CreateFirstArena();
        rig.Game.Step();
        var firstEnemy = run.EnemyList[0];
        var firstAreas = run.WhiteArea.ToList();
        // The player is moved, turned and marked dead, so that each part of the reset shows up in
        // the checks.
        rig.PlacePlayer(new Vector3(6, 1, 6));
        rig.Player.Transform.Rotation = Engine.Core.Rotations.LookRotation(new Vector3(1, 0, -1));
        rig.Player.isDead = true;

        run.CreateFirstArena();
        rig.Game.Step();

        Assert.Equal(run.FirstStageLocation, rig.Player.Transform.Position);
        Assert.Equal(run.FirstStageRotation, rig.Player.Transform.Rotation);
        Assert.False(rig.Player.isDead);
        // The old enemy and areas must be gone from the world as well as from the lists; otherwise
        // two copies of the level would stand on top of each other.
        Assert.True(firstEnemy.SceneObject.IsDestroyed);
        Assert.All(firstAreas, a => Assert.True(a.SceneObject.IsDestroyed));
        Assert.NotSame(firstEnemy, Assert.Single(run.EnemyList));
        Assert.Equal(FirstArenaTemplate.Areas.Count, run.WhiteArea.Count);
        Assert.False(rig.Scene.Steering.Enabled);
    }

    [Fact]
    public void The_first_area_lies_under_the_suggested_player_start()
    {
        var (x, z, radius) = FirstArenaTemplate.Areas[0];
        var start = FirstArenaTemplate.PlayerStart;

        // Measured on the floor plane, the start must be more than 1 unit inside the rim, not just
        // within the area.
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(x, z)) < radius - 1);
    }
}
