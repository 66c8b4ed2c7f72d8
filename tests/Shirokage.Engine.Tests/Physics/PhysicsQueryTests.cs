/*
 * Checks rays, sweeps and overlap queries against an arena of named colliders such as a wall, a
 * pillar, a player and two enemies. Each test builds its own arena, so moving, disabling or
 * destroying a collider does not reach the next case. The larger tables state the query, a layer
 * mask by name and the expected objects, and the test methods turn each row into one call.
 * Distances are compared within a tolerance.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;

namespace Shirokage.Engine.Tests.Physics;

public sealed class PhysicsQueryTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// A null object means a miss, and the distance and normal after it are not compared. The limit
    /// is inclusive: the wall's face at 4.5 is hit with a length of 4.5 and missed with 4.49. A
    /// direction of (7, 0, 0) still reports 4.5, so distance is in world units and not in multiples
    /// of the direction. The slanted face is turned 45 degrees, so a ray through the box's middle
    /// meets it 0.5 / cos 45° = 0.70711 before the centre.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string, string?, float, Vector3> Rays => new()
    {
        // case, origin, direction, max distance, mask, expected object, distance, normal
        { "to the wall", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, "All", "Wall", 4.5f, -Vector3.UnitX },
        { "length ending at the wall's face", new(0, 1, 0), Vector3.UnitX, 4.5f, "Default", "Wall", 4.5f, -Vector3.UnitX },
        { "just short of the wall", new(0, 1, 0), Vector3.UnitX, 4.49f, "Default", null, 0, default },
        { "wall masked out", new(0, 1, 0), Vector3.UnitX, 100, "EnemyPlayer", null, 0, default },
        { "unnormalised direction", new(0, 1, 0), new(7, 0, 0), 100, "Default", "Wall", 4.5f, -Vector3.UnitX },
        { "nearest of two along the line", new(0, 1, 0), Vector3.UnitZ, 100, "All", "Enemy", 3.5f, -Vector3.UnitZ },
        { "along the floor into a wall standing on it", new(0, 0, 0), Vector3.UnitX, 10, "Default", "Wall", 4.5f, -Vector3.UnitX },
        { "over the top of the wall", new(0, 2.5f, 0), Vector3.UnitX, 100, "All", null, 0, default },
        { "to a sphere", new(0, 0.5f, 0), -Vector3.UnitX, 100, "Default", "Pillar", 3, Vector3.UnitX },
        { "to a turned box's face", new(0, 1, 0), -Vector3.UnitZ, 100, "Default", "Slant", 6 - 0.70711f, Vector3.Normalize(new Vector3(1, 0, 1)) },
        { "starting inside the wall", new(5, 1, 0), Vector3.UnitX, 100, "Default", null, 0, default },
        { "down onto the wall's top", new(5, 3, 0), -Vector3.UnitY, 100, "Default", "Wall", 1, Vector3.UnitY },
        { "zero direction", new(0, 1, 0), Vector3.Zero, 100, "All", null, 0, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_answers_the_first_surface_entered(string @case, Vector3 origin, Vector3 direction, float maxDistance, string mask, string? expected, float distance, Vector3 normal)
    {
        var arena = new QueryArena();

        var found = arena.Physics.Raycast(origin, direction, out var hit, maxDistance, QueryArena.Mask(mask));

        Assert.True(found == (expected is not null), @case);
        if (expected is null)
        {
            // Besides having no hit to check, a miss must stop here because the zero direction
            // would become NaN in the Normalize below.
            return;
        }
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, Tolerance);
        AssertClose(normal, hit.Normal);
        AssertClose(origin + (Vector3.Normalize(direction) * distance), hit.Point);
    }

    /// <summary>
    /// Chooses the cast a row of the sweep table makes; the two boxes differ in rotation only.
    /// </summary>
    public enum Shape
    {
        Capsule,
        Sphere,
        Box,
        TurnedBox,
    }

    /// <summary>
    /// The reported distance is how far the shape travels before touching, so its own reach comes
    /// off. The enemy's near side is at z 3.5: a radius of 0.5 gives 3, the box with half extent 1
    /// along z gives 2.5, and turned by 90 degrees it reaches only 0.5 and gives 3. A shape that
    /// already overlaps at its start reports 0. With no length or no direction only such overlaps
    /// count, so the flanker drops out of the last row.
    /// </summary>
    public static TheoryData<string, Shape, Vector3, Vector3, float, string, string, float> Sweeps => new()
    {
        // case, shape, start, direction, distance, mask, objects hit nearest first, distance of the first
        { "dash capsule reaches the enemy", Shape.Capsule, Vector3.Zero, Vector3.UnitZ, 5, "EnemyPlayer", "Enemy", 3 },
        { "dash capsule stops short", Shape.Capsule, Vector3.Zero, Vector3.UnitZ, 2.99f, "EnemyPlayer", "", 0 },
        { "dash capsule sideways misses", Shape.Capsule, Vector3.Zero, Vector3.UnitX, 3, "EnemyPlayer", "", 0 },
        { "dash capsule masked to the player", Shape.Capsule, Vector3.Zero, Vector3.UnitZ, 5, "MainPlayer", "Player", 0 },
        { "length 0 is an overlap test", Shape.Capsule, new(0, 0, 3.2f), Vector3.UnitZ, 0, "EnemyPlayer", "Enemy", 0 },
        { "length 0 far from everything", Shape.Capsule, new(0, 0, 2), Vector3.UnitZ, 0, "EnemyPlayer", "", 0 },
        { "initial overlap then a later hit", Shape.Sphere, new(0, 1, 3.5f), Vector3.UnitZ, 10, "EnemyPlayer", "Enemy,Flanker", 0 },
        { "sphere touching the flanker's side counts", Shape.Sphere, new(0, 1, 0), Vector3.UnitZ, 10, "EnemyPlayer", "Enemy,Flanker", 3 },
        { "sphere above everyone", Shape.Sphere, new(0, 3.6f, 0), Vector3.UnitZ, 10, "All", "", 0 },
        { "arrow box along z", Shape.Box, new(0, 1, 0), Vector3.UnitZ, 10, "EnemyPlayer", "Enemy,Flanker", 2.5f },
        { "arrow box turned broadside", Shape.TurnedBox, new(0, 1, 0), Vector3.UnitZ, 10, "EnemyPlayer", "Enemy,Flanker", 3 },
        { "arrow box into the wall", Shape.Box, new(0, 1, 0), Vector3.UnitX, 10, "Default", "Wall", 4 },
        { "every layer, nearest first", Shape.Sphere, new(0, 1, 0), -Vector3.UnitX, 10, "All", "Player,Pillar", 0 },
        { "no direction is an overlap test", Shape.Sphere, new(0, 1, 3.5f), Vector3.Zero, 10, "EnemyPlayer", "Enemy", 0 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Sweeps_answer_every_collider_touched_including_initial_overlaps(string @case, Shape shape, Vector3 start, Vector3 direction, float distance, string mask, string expected, float firstDistance)
    {
        var arena = new QueryArena();
        var layerMask = QueryArena.Mask(mask);

        // Capsule: the wakizashi's, from 2 below the start to the start; sphere r 0.5; box of the arrow.
        var hits = shape switch
        {
            Shape.Capsule => arena.Physics.CapsuleCastAll(start - new Vector3(0, 2, 0), start, 0.5f, direction, distance, layerMask),
            Shape.Sphere => arena.Physics.SphereCastAll(start, 0.5f, direction, distance, layerMask),
            Shape.Box => arena.Physics.BoxCastAll(start, new Vector3(0.5f, 1, 1), direction, Rotations.LookRotation(Vector3.UnitZ), distance, layerMask),
            _ => arena.Physics.BoxCastAll(start, new Vector3(0.5f, 1, 1), direction, Rotations.Euler(0, 90, 0), distance, layerMask),
        };

        // Comparing the joined names checks the order and rules out extra or repeated hits in one
        // go; an empty string stands for no hit.
        Assert.True(expected == QueryArena.Names(hits), $"{@case}: got '{QueryArena.Names(hits)}'");
        if (hits.Length > 0)
        {
            Assert.Equal(firstDistance, hits[0].Distance, Tolerance);
        }
    }

    [Fact]
    public void Sweep_hit_reports_the_contact_point_and_the_surface_normal()
    {
        var arena = new QueryArena();

        var hit = Assert.Single(arena.Physics.SphereCastAll(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, 10, Layers.GetMask("Default")));

        Assert.Same(arena.Wall, hit.Collider);
        // The centre stops one radius short of the face, at 4.5 - 0.5 = 4, while the contact point
        // below lies on the face itself at 4.5.
        Assert.Equal(4f, hit.Distance, Tolerance);
        AssertClose(-Vector3.UnitX, hit.Normal);
        AssertClose(new Vector3(4.5f, 1, 0), hit.Point);
    }

    [Fact]
    public void Thrust_line_misses_a_collider_just_beyond_the_capsule_radius()
    {
        var arena = new QueryArena();
        // At x 1.01 the flanker leaves a narrow gap to the side of the capsule, so a sweep of 20,
        // long enough to pass it, still reports the enemy alone.
        arena.Flanker.Transform.Position = new Vector3(1.01f, 0, 8);

        var hits = arena.Physics.CapsuleCastAll(new Vector3(0, -2, 0), Vector3.Zero, 0.5f, Vector3.UnitZ, 20, Layers.GetMask("EnemyPlayer"));

        Assert.Equal("Enemy", QueryArena.Names(hits));
    }

    /// <summary>
    /// The enemy's nearest surface is 3.5 from the centre, so a radius of 3.6 finds it and 3.4 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(3.6f, "All", "Enemy,Pillar,Player")]
    [InlineData(3.6f, "MainPlayer", "Player")]
    [InlineData(3.4f, "All", "Pillar,Player")]
    [InlineData(2.9f, "EnemyPlayer", "")]
    public void OverlapSphere_finds_colliders_within_reach(float radius, string mask, string expected)
    {
        var arena = new QueryArena();

        var found = arena.Physics.OverlapSphere(new Vector3(0, 1, 0), radius, QueryArena.Mask(mask));

        // Sorted by name before comparing, so the test does not rely on the order in which
        // overlaps are returned.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.SceneObject.Name).Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_never_hit_and_triggers_are()
    {
        var arena = new QueryArena();
        var enemies = Layers.GetMask("EnemyPlayer");
        // Queries anew at every call, with a sphere wide enough to take in both enemies, so the
        // count shows each change below.
        int HitCount() => arena.Physics.OverlapSphere(new Vector3(0, 1, 6), 10, enemies).Length;
        Assert.Equal(2, HitCount());

        arena.Enemy.Enabled = false;
        Assert.Equal(1, HitCount());
        // Restored before the next case, so that each one starts again from two hits.
        arena.Enemy.Enabled = true;

        arena.Flanker.SceneObject.SetActive(false);
        Assert.Equal(1, HitCount());
        arena.Flanker.SceneObject.SetActive(true);

        arena.Flanker.IsTrigger = true;
        Assert.Equal(2, HitCount());

        arena.World.Destroy(arena.Enemy.SceneObject);
        // The destroyed object leaves the world when a step ends, so the count is taken after one.
        arena.World.Step(1 / 60f);
        Assert.Equal(1, HitCount());
        // The ray runs from z 1 to z 6, through the place where the enemy stood but short of the
        // flanker.
        Assert.False(arena.Physics.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ, out _, 5, enemies));
    }

    [Fact]
    public void Collider_on_a_child_follows_its_parent_and_its_scale()
    {
        var arena = new QueryArena();
        var root = arena.World.CreateObject("Root", new Vector3(0, 0, 20));
        root.Transform.LocalScale = new Vector3(2, 1, 2);
        var child = root.CreateChild("Shield", new Vector3(1, 1, 0));
        child.AddComponent(new SphereCollider { Radius = 0.5f });

        // The child stands at x 2 (scaled offset) with radius 1 (scaled radius).
        Assert.True(arena.Physics.Raycast(new Vector3(10, 1, 20), -Vector3.UnitX, out var hit, 20));
        Assert.Equal("Shield", hit.SceneObject.Name);
        // From x 10 to the near side at 2 + 1 = 3 leaves 7. The parent's y scale of 1 does not
        // keep the radius at 0.5.
        Assert.Equal(7f, hit.Distance, Tolerance);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
