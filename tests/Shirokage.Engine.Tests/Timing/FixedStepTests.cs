/*
 * Checks how Step turns frame times into game time, real time and fixed physics steps, with a
 * Recorder's journal serving to count the steps.
 */
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Timing;

public sealed class FixedStepTests
{
    /// <summary>
    /// The remainder carries over: one 0.05 s frame gives 2 steps of 0.02 and leaves 0.01, so a
    /// second makes 5 in all. A single 0.5 s frame gives just 5, as it counts for 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 30f, 30, 1f, 50)]
    [InlineData(1f / 144f, 144, 1f, 50)]
    [InlineData(0.02f, 50, 1f, 50)]
    [InlineData(0.01f, 3, 1f, 1)]
    [InlineData(0.05f, 1, 1f, 2)]
    [InlineData(0.05f, 2, 1f, 5)]
    [InlineData(0.5f, 1, 1f, 5)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(1f / 60f, 60, 0f, 0)]
    public void Physics_steps_come_from_game_time_in_fixed_steps_of_a_fiftieth(float frameDelta, int frames, float timeScale, int expectedSteps)
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        world.CreateObject("Counter").AddComponent(new Recorder(journal, "c"));
        world.Time.TimeScale = timeScale;

        for (var i = 0; i < frames; i++)
        {
            world.Step(frameDelta);
        }

        Assert.Equal(expectedSteps, journal.Count(l => l == "c.OnPhysicsStep"));
    }

    [Fact]
    public void Clocks_split_game_and_real_time_and_clamp_a_long_frame()
    {
        var world = TestWorlds.Create();
        world.Time.TimeScale = 0.5f;

        world.Step(0.5f);

        Assert.Equal(0.5f, world.Time.UnscaledDeltaTime);
        // Cut to 0.1 first, then scaled by 0.5; scaling before the cut would give 0.1.
        Assert.Equal(0.05f, world.Time.DeltaTime, 1e-6f);
        Assert.Equal(0.5, world.Time.RealTime, 1e-6);
        Assert.Equal(0.05, world.Time.GameTime, 1e-6);
    }
}
