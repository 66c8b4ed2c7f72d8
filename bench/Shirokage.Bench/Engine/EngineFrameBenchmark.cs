/*
 * Times one simulated step of 1/60 s over a world that Setup fills once. Setup must run first,
 * because it creates the world and advances it by a simulated second, keeping first-run work out
 * of the timing. Frame60 then steps that same world on each call, so positions, angles and
 * sequences carry over from one call to the next. The nested components supply the load: Spinner
 * does trivial per-frame work, Wanderer sets its velocity in the physics step and reads it back in
 * the frame for a sweep, and Ticker keeps a sequence running.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Sequences;

namespace Shirokage.Bench.Engine;

/// <summary>
/// One headless frame of a busy arena: 500 active behaviour components (on 100 objects, half of them
/// children), 30 colliders (4 walls, 10 moving dynamic bodies, 16 standing ones), 20 running timed
/// sequences, and the weapon-style sweep queries of a few fighters.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private GameWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new GameWorld(new GameWorldOptions { Seed = 7 });
        for (var i = 0; i < 50; i++)
        {
            // Integer division lays the roots out in five rows of ten: i = 23 stands at (3, 0, 2).
            var root = world.CreateObject($"Root{i}", new Vector3(i % 10, 0, i / 10));
            var child = root.CreateChild("Child", new Vector3(0, 1, 0));
            for (var k = 0; k < 5; k++)
            {
                root.AddComponent<Spinner>();
                child.AddComponent<Spinner>();
            }
        }
        Wall(new Vector3(0, 1, 12), new Vector3(24, 2, 1));
        Wall(new Vector3(0, 1, -12), new Vector3(24, 2, 1));
        Wall(new Vector3(12, 1, 0), new Vector3(1, 2, 24));
        Wall(new Vector3(-12, 1, 0), new Vector3(1, 2, 24));
        for (var i = 0; i < 10; i++)
        {
            var runner = world.CreateObject($"Runner{i}", new Vector3(-8 + (i * 1.7f), 0, -2), Layers.EnemyPlayer);
            runner.AddComponent<Rigidbody>();
            runner.AddComponent(new CapsuleCollider { Center = new Vector3(0, 1, 0) });
            runner.AddComponent(new Wanderer { Phase = i });
        }
        for (var i = 0; i < 16; i++)
        {
            // Two rows of eight: i = 10 gives x = -9 + 2 * 2.5 = -4 in the row at z = -7. Without
            // a Rigidbody, a post stays put.
            var post = world.CreateObject($"Post{i}", new Vector3(-9 + ((i % 8) * 2.5f), 0, i < 8 ? 6 : -7), Layers.EnemyPlayer);
            post.AddComponent(new CapsuleCollider { Center = new Vector3(0, 1, 0) });
        }
        for (var i = 0; i < 20; i++)
        {
            world.CreateObject($"Timer{i}").AddComponent<Ticker>();
        }
        // Warm up: starts, first steps, lazily grown buffers.
        world.RunFor(1f, Frame);
    }

    [Benchmark]
    public void Frame60() => world.Step(Frame);

    private void Wall(Vector3 center, Vector3 size) => world.CreateObject("Wall", center).AddComponent(new BoxCollider { Size = size });

    private sealed class Spinner : Component
    {
        public float Angle { get; private set; }

        protected override void OnFrame() => Angle += Time.DeltaTime * 90f;
    }

    /// <summary>Steers its body around a circle, as a character's movement step does, and sweeps ahead like a weapon.</summary>
    private sealed class Wanderer : Component
    {
        private static readonly int Enemies = Layers.GetMask("EnemyPlayer");
        /// <summary>
        /// Reused for each sweep, so the allocation figures don't include a new list per frame.
        /// </summary>
        private readonly List<RaycastHit> hits = [];
        private Rigidbody body = null!;

        public float Phase { get; init; }

        protected override void OnStart() => body = GetComponent<Rigidbody>()!;

        protected override void OnPhysicsStep()
        {
            // Phase turns each runner's heading by a different angle. The speed stays 4, and an
            // unhindered path is a circle of radius 4.
            var t = (float)Time.GameTime + Phase;
            body.Velocity = new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 4f;
        }

        protected override void OnFrame()
        {
            var position = Transform.Position;
            World.Physics.CapsuleCastAll(position - new Vector3(0, 2, 0), position, 0.5f, body.Velocity, 0.1f, hits, Enemies);
        }
    }

    private sealed class Ticker : Component
    {
        private static readonly Wait Tenth = Wait.Seconds(0.1f);

        protected override void OnStart() => StartSequence(Tick());

        /// <summary>
        /// Never finishes, so the sequence is still running in each measured frame.
        /// </summary>
        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Tenth;
                yield return Wait.NextFrame;
            }
        }
    }
}
