using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Randomness;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Physics;

/// <summary>
/// Random round-against-box placements checked against an independent distance formula: a sweep's
/// distance is where the shapes first come within touching range, and a miss never comes within it.
/// </summary>
public sealed class SweepConsistencyTests
{
    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    public void Sweep_distance_matches_the_first_touch_of_circle_and_turned_rectangle(ulong seed)
    {
        var random = new GameRandom(seed);
        for (var round = 0; round < 60; round++)
        {
            var world = TestWorlds.Create();
            var rectangleCenter = new Vector3(random.Range(-3f, 3f), 1, random.Range(-3f, 3f));
            var yaw = random.Range(0f, 360f);
            var half = new Vector2(random.Range(0.2f, 2f), random.Range(0.2f, 2f));
            var circleCenter = new Vector3(random.Range(-8f, 8f), 1, random.Range(-8f, 8f));
            var radius = random.Range(0.1f, 1.5f);
            var direction = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f)) + new Vector3(1e-3f, 0, 0));
            const float length = 16;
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
                    Assert.Equal(expected.Value, hit.Distance, 0.01f);
                }
            }
        }
    }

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

    private static float DistanceToRectangle(Vector3 point, Vector3 center, float yawDegrees, Vector2 half)
    {
        var local = Vector3.Transform(point - center, Quaternion.Inverse(Rotations.Euler(0, yawDegrees, 0)));
        var dx = MathF.Max(MathF.Abs(local.X) - half.X, 0);
        var dz = MathF.Max(MathF.Abs(local.Z) - half.Y, 0);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
