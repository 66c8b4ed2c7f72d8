/*
 * Checks the engine's sphere and box sweeps against separate plane geometry on randomly drawn
 * placements. Each round builds a fresh world, sweeps one shape towards another, and finds the
 * expected distance by stepping along the same path in units of 0.001 until the shapes touch.
 * Circle against rectangle uses DistanceToRectangle and FirstTouch; rectangle against rectangle
 * uses RectanglesOverlap. Shapes are centred at y 1, so the problem can be solved in x and z
 * alone.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Randomness;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Physics;

/// <summary>
/// Random placements checked against independent geometry: a sweep's distance is where the shapes
/// first come within touching range, and a miss never comes within it.
/// </summary>
public sealed class SweepConsistencyTests
{
    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    public void Sweep_distance_matches_the_first_touch_of_circle_and_turned_rectangle(ulong seed)
    {
        // The draws come from one seeded sequence, so adding, removing or reordering them changes
        // the placements every later round gets.
        var random = new GameRandom(seed);
        for (var round = 0; round < 60; round++)
        {
            var world = TestWorlds.Create();
            var rectangleCenter = new Vector3(random.Range(-3f, 3f), 1, random.Range(-3f, 3f));
            var yaw = random.Range(0f, 360f);
            // Half extents: X runs along the rectangle's own x axis and Y along its own z axis,
            // which is why the collider size doubles both.
            var half = new Vector2(random.Range(0.2f, 2f), random.Range(0.2f, 2f));
            var circleCenter = new Vector3(random.Range(-8f, 8f), 1, random.Range(-8f, 8f));
            var radius = random.Range(0.1f, 1.5f);
            // The small x offset keeps a draw of zero on both axes from being normalised into NaN.
            var direction = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f)) + new Vector3(1e-3f, 0, 0));
            const float length = 16;
            // The gap is positive while the shapes are apart and zero or less once they touch;
            // with the circle's centre inside the rectangle it is minus the radius.
            float Gap(float t) => DistanceToRectangle(circleCenter + (direction * t), rectangleCenter, yaw, half) - radius;

            // Round query against a box collider, then a box query against a round collider: the same gap both ways.
            var box = world.CreateObject("Box", rectangleCenter);
            box.Transform.Rotation = Rotations.Euler(0, yaw, 0);
            box.AddComponent(new BoxCollider { Size = new Vector3(half.X * 2, 2, half.Y * 2) });
            var sphereHits = world.Physics.SphereCastAll(circleCenter, radius, direction, length);

            var world2 = TestWorlds.Create();
            world2.CreateObject("Ball", rectangleCenter).AddComponent(new CapsuleCollider { Radius = radius, Height = 2 });
            // Moving the box along -direction from the mirrored start gives the same relative motion.
            var boxStart = rectangleCenter - (circleCenter - rectangleCenter);
            var boxHits = world2.Physics.BoxCastAll(boxStart, new Vector3(half.X, 1, half.Y), -direction, Rotations.Euler(0, yaw, 0), length);

            // One expected value serves both sweeps because their relative motion is the same.
            // Null means no touch within the length, and 0 means the shapes overlap at the start,
            // which the sweeps must report as a hit at distance 0.
            var expected = FirstTouch(Gap, length);
            foreach (var hits in new[] { sphereHits, boxHits })
            {
                if (expected is null)
                {
                    Assert.Empty(hits);
                }
                else
                {
                    var hit = Assert.Single(hits);
                    // The tolerance covers the scan, which can find the touch up to one 0.001 step
                    // late and adds up rounding as t grows.
                    Assert.Equal(expected.Value, hit.Distance, 0.01f);
                }
            }
        }
    }

    [Theory]
    [InlineData(4ul)]
    [InlineData(5ul)]
    public void Sweep_distance_matches_the_first_touch_of_two_turned_rectangles(ulong seed)
    {
        var random = new GameRandom(seed);
        for (var round = 0; round < 60; round++)
        {
            var world = TestWorlds.Create();
            var wallCenter = new Vector3(random.Range(-3f, 3f), 1, random.Range(-3f, 3f));
            var wallYaw = random.Range(0f, 360f);
            var wallHalf = new Vector2(random.Range(0.2f, 2f), random.Range(0.2f, 2f));
            var boxStart = new Vector3(random.Range(-8f, 8f), 1, random.Range(-8f, 8f));
            var boxYaw = random.Range(0f, 360f);
            var boxHalf = new Vector2(random.Range(0.2f, 1.5f), random.Range(0.2f, 1.5f));
            var direction = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f)) + new Vector3(1e-3f, 0, 0));
            const float length = 16;
            var wall = world.CreateObject("Wall", wallCenter);
            wall.Transform.Rotation = Rotations.Euler(0, wallYaw, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(wallHalf.X * 2, 2, wallHalf.Y * 2) });

            var hits = world.Physics.BoxCastAll(boxStart, new Vector3(boxHalf.X, 1, boxHalf.Y), direction, Rotations.Euler(0, boxYaw, 0), length);

            // Heights can be left out because both boxes span y 0 to 2 and the sweep is level.
            bool Overlap(float t) => RectanglesOverlap(boxStart + (direction * t), boxYaw, boxHalf, wallCenter, wallYaw, wallHalf);
            float? expected = Overlap(0) ? 0 : null;
            // The loop ends at the first overlap, or does not run at all when the boxes overlap at
            // the start. If t passes the length, expected stays null and the sweep must find
            // nothing.
            for (var t = 0.001f; expected is null && t <= length; t += 0.001f)
            {
                expected = Overlap(t) ? t : null;
            }
            if (expected is null)
            {
                Assert.Empty(hits);
            }
            else
            {
                Assert.Equal(expected.Value, Assert.Single(hits).Distance, 0.01f);
            }
        }
    }

    /// <summary>Separating axes: two rectangles overlap unless some side's direction separates them.</summary>
    private static bool RectanglesOverlap(Vector3 centerA, float yawA, Vector2 halfA, Vector3 centerB, float yawB, Vector2 halfB)
    {
        // Gives the directions of a rectangle's two sides seen from above. A turn about y keeps
        // them level, so dropping y loses nothing.
        Vector2[] Axes(float yaw)
        {
            var q = Rotations.Euler(0, yaw, 0);
            var x = Vector3.Transform(Vector3.UnitX, q);
            var z = Vector3.Transform(Vector3.UnitZ, q);
            return [new Vector2(x.X, x.Z), new Vector2(z.X, z.Z)];
        }
        var axesA = Axes(yawA);
        var axesB = Axes(yawB);
        var offset = new Vector2(centerB.X - centerA.X, centerB.Z - centerA.Z);
        // Opposite sides are parallel, so two directions from each rectangle are enough to find a
        // separating line if there is one.
        foreach (var axis in axesA.Concat(axesB))
        {
            // Reach is how far the rectangle extends from its centre along the axis. A square with
            // halves of 1 reaches 1 along its own side but about 1.414 along an axis at 45 degrees
            // to it.
            var reachA = (halfA.X * MathF.Abs(Vector2.Dot(axesA[0], axis))) + (halfA.Y * MathF.Abs(Vector2.Dot(axesA[1], axis)));
            var reachB = (halfB.X * MathF.Abs(Vector2.Dot(axesB[0], axis))) + (halfB.Y * MathF.Abs(Vector2.Dot(axesB[1], axis)));
            // Touching edges count as overlap because the comparison is strict: reaches of 1 and
            // 0.5 are separated at an offset of 1.6 but not at 1.5.
            if (MathF.Abs(Vector2.Dot(offset, axis)) > reachA + reachB)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Walks forward from the start instead of halving the interval, because the gap can shrink and
    /// then grow again as the shape passes by, so the sign at the far end says nothing about a
    /// touch on the way.
    /// </summary>
    private static float? FirstTouch(Func<float, float> gap, float length)
    {
        if (gap(0) <= 0)
        {
            return 0;
        }
        const float step = 0.001f;
        for (var t = step; t <= length; t += step)
        {
            if (gap(t) <= 0)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Turns the point into the rectangle's own frame, where the distance is what sticks out past
    /// the half extents on each axis. With halves 1 and 2, a local point at x 4 and z 6 sticks out
    /// by 3 and 4, giving 5; a point inside gives 0.
    /// </summary>
    private static float DistanceToRectangle(Vector3 point, Vector3 center, float yawDegrees, Vector2 half)
    {
        var local = Vector3.Transform(point - center, Quaternion.Inverse(Rotations.Euler(0, yawDegrees, 0)));
        var dx = MathF.Max(MathF.Abs(local.X) - half.X, 0);
        var dz = MathF.Max(MathF.Abs(local.Z) - half.Y, 0);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
