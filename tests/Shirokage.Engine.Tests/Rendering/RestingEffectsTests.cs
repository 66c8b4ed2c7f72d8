using Shirokage.Engine.Rendering;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Rendering;

/// <summary>
/// An effect or trail with nothing to show rests, and its frames skip it; whatever gives it something to
/// show again (playing, emitting, activating, a fade) brings its frames back at once.
/// </summary>
public sealed class RestingEffectsTests
{
    public static TheoryData<string> Wakings => new()
    {
        "effect played",
        "effect emitting",
        "trail activated",
        "trail fading",
        "effect played after the frame's lists were rebuilt",
    };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void What_gives_a_resting_effect_something_to_show_brings_its_frames_back(string waking)
    {
        var world = TestWorlds.Create();
        var before = world.CreateObject("Before");
        before.AddComponent(new ParticleEffect());
        before.AddComponent(new WeaponTrail());
        var holder = world.CreateObject("Holder");
        var effect = holder.AddComponent(new ParticleEffect { Burst = 4, Lifetime = 0.1f, Duration = 0.05f });
        var trail = holder.AddComponent(new WeaponTrail { Lifetime = 0.1f });
        world.Step(TestWorlds.Frame);
        effect.Play();
        trail.Activate();
        world.RunFor(0.1f);
        effect.Stop();
        trail.Deactivate();
        // Long enough for both to have rested for many frames.
        world.RunFor(0.5f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.Empty(trail.Samples);

        switch (waking)
        {
            case "effect played":
                // No burst: only the frames emit, at the steady rate.
                effect.Burst = 0;
                effect.EmissionRate = 200;
                effect.Play();
                world.Step(TestWorlds.Frame);
                Assert.True(effect.ParticleCount > 0);
                world.RunFor(0.2f);
                Assert.False(effect.IsAlive);
                break;
            case "effect emitting":
                effect.Emit(3);
                world.Step(TestWorlds.Frame);
                Assert.Equal(3, effect.ParticleCount);
                Assert.All(effect.Particles, p => Assert.True(p.Age > 0));
                world.RunFor(0.2f);
                Assert.Equal(0, effect.ParticleCount);
                break;
            case "trail activated":
                trail.Activate();
                world.RunFor(0.05f);
                Assert.True(trail.Samples.Count > 1);
                break;
            case "effect played after the frame's lists were rebuilt":
                // The components before it in the lists go, which moves it to another place there.
                world.Destroy(before);
                world.Step(TestWorlds.Frame);
                effect.Play();
                world.Step(TestWorlds.Frame);
                Assert.All(effect.Particles, p => Assert.True(p.Age > 0));
                break;
            case "trail fading":
                trail.StopSmoothly(0.2f);
                world.RunFor(0.1f);
                Assert.InRange(trail.Alpha, 0.4f, 0.6f);
                world.RunFor(0.2f);
                Assert.Equal(0f, trail.Alpha);
                break;
        }
    }
}
