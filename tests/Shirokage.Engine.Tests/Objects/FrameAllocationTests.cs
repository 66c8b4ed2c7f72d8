using System.Numerics;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Objects;

/// <summary>
/// A busy world's frames allocate nothing once it has settled, so long play never waits on a collection:
/// a crowd pressed together in a pen (every push pass busy) and sparks first struck late and then again
/// and again, each strike's burst and trail outliving the frame that ends its cycle.
/// </summary>
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_settled_busy_world_allocates_nothing_per_frame()
    {
        var world = TestWorlds.Create();
        var random = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            var start = new Vector3((random.NextSingle() * 16) - 8, 0, (random.NextSingle() * 16) - 8);
            var body = world.CreateObject("Body", start);
            body.AddComponent(new Rigidbody { Velocity = -start * 0.5f, Confinement = new FloorBounds(new Vector2(-8), new Vector2(8)) });
            body.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
        }
        var sparks = new List<ParticleEffect>();
        for (var i = 0; i < 20; i++)
        {
            // A short cycle at a high rate, as a blade's slash: the frame that crosses its end must not
            // emit past the room its cycle was given.
            sparks.Add(world.CreateObject("Sparks", new Vector3(i, 1, 0)).AddComponent(new ParticleEffect
            {
                Burst = 5,
                EmissionRate = 1500,
                Duration = 0.18f + (i * 0.01f),
                Lifetime = 0.3f,
            }));
        }
        // The crowd settles into its crush; the sparks are first struck once it has.
        world.RunFor(2f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 300; frame++)
        {
            if (frame % 45 == 0)
            {
                foreach (var effect in sparks)
                {
                    effect.Play();
                }
            }
            world.Step(TestWorlds.Frame);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
