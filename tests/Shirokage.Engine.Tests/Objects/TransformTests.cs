/*
 * Checks the pose a transform keeps when its parent changes, and the rotation that turns the z
 * axis towards a direction with y as up. Parenting takes effect at once outside a frame, but waits
 * for the frame's end when asked for from a component's callback. Results are compared by distance
 * or angle within a tolerance, because turning and scaling round the values.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Objects;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void Reparenting_keeps_the_world_pose_by_default_and_the_local_pose_when_asked()
    {
        var world = TestWorlds.Create();
        var parent = world.CreateObject("Parent", new Vector3(10, 0, 0));
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("Child", new Vector3(1, 2, 3));
        child.Transform.Rotation = Rotations.Euler(0, 30, 0);

        child.Transform.SetParent(parent.Transform);
        AssertClose(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 30, 0), child.Transform.Rotation) < 0.01f);
        // The parent is scaled by 2, so a world scale still at one means that the child's local
        // scale was halved to make up for it.
        AssertClose(Vector3.One, child.Transform.LossyScale);

        // Moving the parent carries the child.
        parent.Transform.Position += new Vector3(0, 0, 5);
        AssertClose(new Vector3(1, 2, 8), child.Transform.Position);

        var other = world.CreateObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 0, -4);
        var local = child.Transform.LocalPosition;
        child.Transform.SetParent(other.Transform, keepWorldPosition: false);
        AssertClose(local, child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_during_a_frame_waits_for_the_frame_end()
    {
        var world = TestWorlds.Create();
        var parent = world.CreateObject("Parent", new Vector3(5, 0, 0));
        var journal = new List<string>();
        var child = world.CreateObject("Child").AddComponent(new Recorder(journal, "c"));
        // Starts out non-null, so the null asserted after the step proves both that the callback
        // ran and that it saw no parent yet.
        Transform? seenParentDuringFrame = parent.Transform;
        child.DuringFrame = () =>
        {
            child.Transform.SetParent(parent.Transform);
            seenParentDuringFrame = child.Transform.Parent;
        };

        world.Step(TestWorlds.Frame);

        Assert.Null(seenParentDuringFrame);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // The parent stands at x 5, so a child still at the origin shows that the delayed change
        // kept the world position too.
        AssertClose(Vector3.Zero, child.Transform.Position);
    }

    /// <summary>
    /// Pairs a direction with its yaw in degrees, from 0 along z through 90 along x. The direction
    /// of length 3 and the raised one show that neither length nor height changes the yaw.
    /// </summary>
    public static TheoryData<Vector3, float> Headings => new()
    {
        { new Vector3(0, 0, 1), 0 },
        { new Vector3(1, 0, 0), 90 },
        { new Vector3(0, 0, -3), 180 },
        { new Vector3(-1, 0, 0), 270 },
        { new Vector3(1, 0.5f, 1), 45 },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Look_rotation_faces_the_direction_with_world_up(Vector3 direction, float expectedYaw)
    {
        var rotation = Rotations.LookRotation(direction, Vector3.UnitY);

        AssertClose(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, rotation));
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // A level right axis means that the rotation has no roll.
        Assert.Equal(0f, right.Y, Tolerance);
        Assert.True(Vector3.Transform(Vector3.UnitY, rotation).Y > 0);
        var yaw = Rotations.ToEulerDegrees(rotation).Y;
        // Wraps the difference into -180 to 180 so that equal headings match whatever their range:
        // -90 against 270 gives (-90 - 270 + 540) % 360 - 180 = 0.
        Assert.True(MathF.Abs(((yaw - expectedYaw + 540) % 360) - 180) < 0.01f, $"yaw {yaw}");
    }

    [Fact]
    public void Look_rotation_of_zero_is_identity_and_straight_up_stays_finite()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Looking along the up vector leaves no unique right axis. A NaN from that would fail the
        // check below, since no comparison with NaN is true.
        var up = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY);
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, up));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
