using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Physics;

public sealed class PhysicsStepTests
{
    /// <summary>
    /// The capsule is 2 high and its centre is raised by 1, so it spans y 0 to 2 when the object
    /// stands at y 0.
    /// </summary>
    private static Rigidbody Body(GameWorld world, string name, Vector3 position, Vector3 velocity, bool kinematic = false)
    {
        var sceneObject = world.CreateObject(name, position);
        var body = sceneObject.AddComponent(new Rigidbody { Velocity = velocity, IsKinematic = kinematic });
        sceneObject.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
        return body;
    }

    /// <summary>
    /// The object's position is the middle of the box, so a wall 2 high needs its centre at y 1 to
    /// stand on the floor.
    /// </summary>
    private static BoxCollider Wall(GameWorld world, Vector3 center, Vector3 size, float yaw = 0)
    {
        var wall = world.CreateObject("Wall", center);
        wall.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        return wall.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>
    /// At 2 units per second a dynamic body covers 2 units in the one second run. A kinematic body
    /// is not moved by its velocity, and a time scale of 0 leaves no game time to move in.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 0f)]
    public void Dynamic_bodies_move_by_velocity_each_fixed_step(bool kinematic, float timeScale, float expectedX)
    {
        var world = TestWorlds.Create();
        var body = Body(world, "Runner", Vector3.Zero, new Vector3(2, 0, 0), kinematic);
        world.Time.TimeScale = timeScale;

        world.RunFor(1f);

        Assert.Equal(expectedX, body.Transform.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-45f, 0.70711f, 0.70711f)]
    public void A_body_running_into_a_wall_stops_at_its_face(float yaw, float normalX, float normalZ)
    {
        var world = TestWorlds.Create();
        // The rows give the direction of travel, and its negation is the wall normal facing the
        // runner. Both directions have length 1, so the runner's speed is 6 in either row.
        var normal = new Vector3(-normalX, 0, -normalZ);
        // The wall's face is 3 units from the origin along the direction of travel.
        Wall(world, -normal * 3.5f + new Vector3(0, 1, 0), new Vector3(1, 2, 10), yaw);
        var body = Body(world, "Runner", Vector3.Zero, -normal * 6);

        world.RunFor(1f);

        // Projecting onto the direction of travel gives both rows one answer: the face at 3 less
        // the radius 0.5 is 2.5, where a free run would reach 6.
        var along = Vector3.Dot(body.Transform.Position, -normal);
        Assert.Equal(2.5f, along, 1e-3f);
        Assert.Equal(0f, body.Transform.Position.Y, 1e-6f);
    }

    [Fact]
    public void Two_dynamic_bodies_push_each_other_apart_evenly_and_kinematic_ones_stand_firm()
    {
        var world = TestWorlds.Create();
        // The centres are 0.6 apart and the radii add up to 1, so the overlap of 0.4 is shared as
        // 0.2 each, ending at -0.5 and 0.5.
        var left = Body(world, "Left", new Vector3(-0.3f, 0, 0), Vector3.Zero);
        var right = Body(world, "Right", new Vector3(0.3f, 0, 0), Vector3.Zero);
        // This pair also overlaps by 0.4, but the kinematic post yields nothing, so the leaner
        // moves the whole way from 5.6 to 6.
        var post = Body(world, "Post", new Vector3(0, 0, 5), Vector3.Zero, kinematic: true);
        var leaner = Body(world, "Leaner", new Vector3(0, 0, 5.6f), Vector3.Zero);

        world.RunFor(0.1f);

        Assert.Equal(-0.5f, left.Transform.Position.X, 1e-3f);
        Assert.Equal(0.5f, right.Transform.Position.X, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 5), post.Transform.Position);
        Assert.Equal(6f, leaner.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void Pairs_and_a_long_wall_spread_over_a_wide_floor_are_each_settled_wherever_they_stand()
    {
        var world = TestWorlds.Create();
        // A wall 80 units long, and pairs of overlapping bodies far apart along it, some straddling the
        // same spot, some running into the wall near its ends.
        Wall(world, new Vector3(0, 1, 10.5f), new Vector3(80, 2, 1));
        var pairs = new List<(Rigidbody Left, Rigidbody Right)>();
        var runners = new List<Rigidbody>();
        for (var x = -38f; x <= 38f; x += 7.6f)
        {
            // Pairs start 0.4 apart and must end 1 apart. Their z stays below 3, well clear of the
            // runners that start at z 6, so the two groups do not disturb each other.
            pairs.Add((Body(world, "Left", new Vector3(x - 0.2f, 0, (x / 8) - 2), Vector3.Zero), Body(world, "Right", new Vector3(x + 0.2f, 0, (x / 8) - 2), Vector3.Zero)));
            runners.Add(Body(world, "Runner", new Vector3(x, 0, 6), new Vector3(0, 0, 8)));
        }

        world.RunFor(1f);

        Assert.All(pairs, pair => Assert.Equal(1f, Vector3.Distance(pair.Left.Transform.Position, pair.Right.Transform.Position), 1e-3f));
        // The wall's near face is at z 10, so a runner stops at 9.5; unhindered it would reach 14.
        Assert.All(runners, runner => Assert.Equal(9.5f, runner.Transform.Position.Z, 1e-3f));
    }

    /// <summary>
    /// Each entry names a change that takes a blocking wall out of play. The sunk wall still
    /// pushes, but it spans y -6 to -4, below a capsule that starts at y 0.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider>> PassThrough => new()
    {
        { "disabled wall", wall => wall.Enabled = false },
        { "trigger wall", wall => wall.IsTrigger = true },
        { "wall on an inactive object", wall => wall.SceneObject.SetActive(false) },
        { "wall sunk below the floor", wall => wall.Transform.Position = new Vector3(3.5f, -5, 0) },
    };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void Bodies_pass_walls_that_do_not_push(string @case, Action<BoxCollider> change)
    {
        var world = TestWorlds.Create();
        var wall = Wall(world, new Vector3(3.5f, 1, 0), new Vector3(1, 2, 10));
        change(wall);
        var body = Body(world, "Runner", Vector3.Zero, new Vector3(6, 0, 0));

        world.RunFor(1f);

        // A free run ends at x 6, while a wall that still pushed would hold the body at 2.5. The
        // case name is the failure message.
        Assert.True(body.Transform.Position.X > 5.9f, @case);
    }

    [Fact]
    public void A_body_with_its_collider_disabled_passes_other_bodies_and_is_pushed_again_once_enabled()
    {
        var world = TestWorlds.Create();
        var standing = Body(world, "Standing", new Vector3(0, 0, 0.2f), Vector3.Zero, kinematic: true);
        var dasher = Body(world, "Dasher", Vector3.Zero, Vector3.Zero);
        var dashCollider = dasher.GetComponent<CapsuleCollider>()!;
        dashCollider.Enabled = false;

        world.RunFor(0.1f);
        // The capsules overlap by 0.8 here, so an exact zero shows that the disabled collider
        // takes no push at all.
        Assert.Equal(Vector3.Zero, dasher.Transform.Position);

        dashCollider.Enabled = true;
        world.RunFor(0.1f);
        // The standing body is at z 0.2 and does not yield, so the dasher is pushed back to 0.2 -
        // 1 = -0.8.
        Assert.Equal(-0.8f, dasher.Transform.Position.Z, 1e-3f);
        Assert.Equal(0.2f, standing.Transform.Position.Z, 1e-6f);
    }

    [Fact]
    public void A_body_below_another_pushed_body_is_carried_by_its_push()
    {
        var world = TestWorlds.Create();
        Body(world, "Post", new Vector3(0.6f, 0, 0), Vector3.Zero, kinematic: true);
        var rider = Body(world, "Rider", Vector3.Zero, Vector3.Zero);
        var pillion = Body(world, "Pillion", new Vector3(0, 0, 5), Vector3.Zero);
        pillion.Transform.SetParent(rider.Transform);

        world.RunFor(0.1f);

        Assert.Equal(-0.4f, rider.Transform.Position.X, 1e-3f);
        Assert.Equal(-0.4f, pillion.Transform.Position.X, 1e-3f);
        Assert.Equal(5f, pillion.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void A_collider_moved_under_another_body_pushes_that_body_from_then_on()
    {
        var world = TestWorlds.Create();
        Body(world, "Post", Vector3.Zero, Vector3.Zero, kinematic: true);
        var first = Body(world, "First", new Vector3(0, 0, 10), Vector3.Zero);
        var second = Body(world, "Second", new Vector3(0, 0, -10), Vector3.Zero);
        var shield = world.CreateObject("Shield", new Vector3(0.6f, 0, 0));
        shield.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 1, 0) });
        shield.Transform.SetParent(first.Transform);

        world.RunFor(0.1f);
        Assert.Equal(0.4f, first.Transform.Position.X, 1e-3f);

        shield.Transform.SetParent(second.Transform);
        shield.Transform.Position = new Vector3(0.6f, 0, 0);
        world.RunFor(0.1f);

        Assert.Equal(0.4f, first.Transform.Position.X, 1e-3f);
        Assert.Equal(0.4f, second.Transform.Position.X, 1e-3f);
    }
}
