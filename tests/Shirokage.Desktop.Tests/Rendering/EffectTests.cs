using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.Rendering;

public sealed class EffectTests
{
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

        world.Time.TimeScale = 0;
        world.RunFor(1f);
        Assert.Equal(12, effect.ParticleCount);
        world.Time.TimeScale = 1;
        world.RunFor(0.5f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);

        effect.EmissionRate = 100;
        effect.Looping = true;
        effect.Play();
        world.RunFor(0.1f);
        Assert.InRange(effect.ParticleCount, 12 + 8, 12 + 11);
        effect.Stop();
        var left = effect.ParticleCount;
        world.RunFor(0.1f);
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
        var trail = blade.AddComponent(new WeaponTrail { TipOffset = new Vector3(0, 0, 2), Lifetime = 10 });

        trail.Activate();
        for (var i = 0; i < 5; i++)
        {
            blade.Transform.Position = new Vector3(i, 0, 0);
            world.Step(1 / 60f);
        }
        Assert.True(trail.Emitting);
        Assert.Equal(new Vector3(4, 0, 2), trail.Samples[^1].Tip);
        Assert.Equal(new Vector3(4, 0, 0), trail.Samples[^1].Base);

        trail.StopSmoothly(0.2f);
        var count = trail.Samples.Count;
        world.RunFor(0.1f);
        Assert.False(trail.Emitting);
        Assert.Equal(count, trail.Samples.Count);
        Assert.InRange(trail.Alpha, 0.3f, 0.7f);
        world.RunFor(0.15f);
        Assert.Empty(trail.Samples);

        trail.Activate();
        world.RunFor(0.1f);
        Assert.NotEmpty(trail.Samples);
        trail.Deactivate();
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
