using System.Numerics;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Physics;

/// <summary>
/// A crowd pressed together in a walled pen: where each body ends up depends on every push of the step
/// and the order they come in, so runs recorded on one build replay on the next only if these stay the
/// same to the last bit.
/// </summary>
public sealed class CrowdPushTests
{
    [Fact]
    public void A_crush_in_a_pen_ends_where_it_always_has_to_the_last_bit()
    {
        var world = TestWorlds.Create();
        var random = new Random(11);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 400; i++)
        {
            var start = new Vector3((random.NextSingle() * 16) - 8, 0, (random.NextSingle() * 16) - 8);
            var sceneObject = world.CreateObject("Body", start);
            bodies.Add(sceneObject.AddComponent(new Rigidbody { Velocity = -start * 0.5f }));
            sceneObject.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
        }
        foreach (var (centre, size) in new[]
        {
            (new Vector3(-8.5f, 1, 0), new Vector3(1, 2, 18)),
            (new Vector3(8.5f, 1, 0), new Vector3(1, 2, 18)),
            (new Vector3(0, 1, -8.5f), new Vector3(18, 2, 1)),
            (new Vector3(0, 1, 8.5f), new Vector3(18, 2, 1)),
        })
        {
            world.CreateObject("Wall", centre).AddComponent(new BoxCollider { Size = size });
        }

        world.RunFor(2f);

        var hash = 14695981039346656037ul;
        foreach (var body in bodies)
        {
            var position = body.Transform.Position;
            foreach (var bits in new[] { BitConverter.SingleToUInt32Bits(position.X), BitConverter.SingleToUInt32Bits(position.Y), BitConverter.SingleToUInt32Bits(position.Z) })
            {
                hash = (hash ^ bits) * 1099511628211ul;
            }
        }
        Assert.Equal(4849747563071345039ul, hash);
    }
}
