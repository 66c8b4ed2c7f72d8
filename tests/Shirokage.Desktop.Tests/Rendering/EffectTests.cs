/*
 * Tests particle effects and weapon trails through the data they expose, without drawing anything.
 * Each test attaches the component to a scene object, starts it with Play or Activate, steps the
 * world and inspects the particles or samples. Births from a burst appear at once on Play, while
 * emission by rate, ageing, fading and trail sampling need steps. Speed and gravity are set to
 * zero where birth positions are checked, so particles stay where they were born.
 */
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.Rendering;

public sealed class EffectTests
{
    [Fact]
    public void Shapes_give_birth_along_the_objects_forward_line_and_walk_an_arc_from_its_start_to_its_end()
    {
        var world = new GameWorld();
        var holder = world.CreateObject("Holder", new Vector3(2, 1, 0));
        holder.Transform.Rotation = Engine.Core.Rotations.LookRotation(Vector3.UnitX);
        // The scale stretches the line: 5 * 2 = 10 units from x = 2, so births reach up to x = 12.
        holder.Transform.LocalScale = new Vector3(2);
        var line = holder.AddComponent(new ParticleEffect { Shape = ParticleShape.Line, ShapeLength = 5, Burst = 200, StartSpeed = 0, Gravity = Vector3.Zero, Lifetime = 1 });

        line.Play();

        // Ahead along +x (the forward), out to the length times the object's scale, on the object's line.
        Assert.All(line.Particles, p => Assert.True(p.Position.X is >= 2 and <= 12.001f && MathF.Abs(p.Position.Z) < 1e-4f && MathF.Abs(p.Position.Y - 1) < 1e-4f, $"{p.Position}"));
        // This and the next check need births near both ends, so 200 particles heaped at one point
        // would fail.
        Assert.Contains(line.Particles, p => p.Position.X > 10);
        Assert.Contains(line.Particles, p => p.Position.X < 4);

        var centre = world.CreateObject("Centre");
        // A rate of 600 over 0.2 s gives about 120 births across 180 degrees, roughly 1.5 degrees
        // apart. The lifetime of 1 s outlasts the test, so no particle disappears from the list.
        var arc = centre.AddComponent(new ParticleEffect
        {
            Shape = ParticleShape.Arc, ShapeRadius = 3, ArcFrom = 180, ArcTo = 0, Burst = 0, EmissionRate = 600, Duration = 0.2f,
            StartSpeed = 0, Gravity = Vector3.Zero, Lifetime = 1,
        });
        arc.Play();
        var bearings = new List<float>();
        for (var frame = 0; frame < 15; frame++)
        {
            world.Step(1f / 60);
            // Skipping the bearings already recorded leaves this frame's births, which works
            // because nothing dies and new particles are added at the end. Atan2(X, Z) gives 0
            // along +z and 90 along +x.
            bearings.AddRange(arc.Particles.Skip(bearings.Count).Select(p => MathF.Atan2(p.Position.X, p.Position.Z) * 180 / MathF.PI));
        }

        // Behind (180), round the right (+x, 90), to the front (0), in order, all on the circle.
        Assert.All(arc.Particles, p => Assert.Equal(3, p.Position.Length(), 1e-3f));
        Assert.True(bearings.Count > 100);
        Assert.True(bearings[0] > 170 && bearings[^1] < 10, $"from {bearings[0]} to {bearings[^1]}");
        // Equal to its own descending sort means the births walked the arc one way without
        // stepping back.
        Assert.Equal(bearings.OrderDescending(), bearings);
        Assert.All(bearings, b => Assert.InRange(b, -1e-3f, 180.001f));
    }

    [Fact]
    public void Particle_burst_lives_its_lifetime_on_game_time_and_stop_lets_particles_finish()
    {
        var world = new GameWorld();
        var effect = world.CreateObject("Burst", new Vector3(1, 0, 2)).AddComponent(new ParticleEffect { Burst = 12, Lifetime = 0.5f, EmissionRate = 0, Duration = 0.2f });

        effect.Play();
        Assert.Equal(12, effect.ParticleCount);
        Assert.All(effect.Particles, p => Assert.Equal(new Vector3(1, 0, 2), p.Position));
        world.RunFor(0.1f);
        Assert.Equal(12, effect.ParticleCount);
        Assert.All(effect.Particles, p => Assert.NotEqual(new Vector3(1, 0, 2), p.Position));

        // A whole second of paused time is twice the lifetime, yet it must not age the particles.
        world.Time.TimeScale = 0;
        world.RunFor(1f);
        Assert.Equal(12, effect.ParticleCount);
        world.Time.TimeScale = 1;
        // Game time now totals 0.6 s, past the 0.5 s lifetime, so the burst is gone and the effect
        // has ended by itself.
        world.RunFor(0.5f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);

        effect.EmissionRate = 100;
        effect.Looping = true;
        effect.Play();
        world.RunFor(0.1f);
        // The burst of 12 plus 100 * 0.1 = 10 emitted, with some slack for births that fall on a
        // frame's edge.
        Assert.InRange(effect.ParticleCount, 12 + 8, 12 + 11);
        effect.Stop();
        var left = effect.ParticleCount;
        world.RunFor(0.1f);
        // Particles are at most about 0.2 s old here, so some must survive the stop, but no new
        // ones may be added.
        Assert.InRange(effect.ParticleCount, 1, left);
        effect.Emit(5);
        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void Trail_samples_the_blade_deactivate_clears_at_once_and_stop_smoothly_fades_over_its_time()
    {
        var world = new GameWorld();
        var blade = world.CreateObject("Blade");
        // The long lifetime keeps samples from expiring, so any that vanish below do so because of
        // the stop calls.
        var trail = blade.AddComponent(new WeaponTrail { TipOffset = new Vector3(0, 0, 2), Lifetime = 10 });

        trail.Activate();
        for (var i = 0; i < 5; i++)
        {
            blade.Transform.Position = new Vector3(i, 0, 0);
            world.Step(1 / 60f);
        }
        Assert.True(trail.Emitting);
        // The newest sample comes last. Its base is the object's position and its tip is that plus
        // TipOffset, both taken after the move made just before the step.
        Assert.Equal(new Vector3(4, 0, 2), trail.Samples[^1].Tip);
        Assert.Equal(new Vector3(4, 0, 0), trail.Samples[^1].Base);

        trail.StopSmoothly(0.2f);
        var count = trail.Samples.Count;
        world.RunFor(0.1f);
        Assert.False(trail.Emitting);
        Assert.Equal(count, trail.Samples.Count);
        // Half of the 0.2 s fade has passed, so alpha is near 0.5 while the samples themselves are
        // all kept; they go when the fade ends.
        Assert.InRange(trail.Alpha, 0.3f, 0.7f);
        world.RunFor(0.15f);
        Assert.Empty(trail.Samples);

        trail.Activate();
        world.RunFor(0.1f);
        Assert.NotEmpty(trail.Samples);
        trail.Deactivate();
        // No step runs between the call and this check: Deactivate clears at once, where
        // StopSmoothly needs time.
        Assert.Empty(trail.Samples);
        Assert.Equal(0, trail.Alpha);
    }

    [Fact]
    public void Old_trail_samples_drop_after_the_lifetime()
    {
        var world = new GameWorld();
        var trail = world.CreateObject("Blade").AddComponent(new WeaponTrail { Lifetime = 0.1f });
        trail.Activate();
        world.RunFor(1f, 0.02f);
        // About lifetime / frame time samples stay, not one per frame since the start.
        Assert.InRange(trail.Samples.Count, 5, 7);
    }
}
