namespace Shirokage.Engine.Timing;

/// <summary>Turns frame deltas of game time into a whole number of fixed physics steps.</summary>
public sealed class FixedStepper
{
    // Accumulated sums of 0.02 drift below a multiple of it; this slack keeps 50 steps in one second.
    private const double Slack = 1e-7;
    private double accumulator;

    /// <summary>Most steps one frame may run; the rest of a long frame is dropped rather than spiralling.</summary>
    public int MaxStepsPerFrame { get; init; } = 8;

    public double Accumulated => accumulator;

    internal void Restore(double accumulated) => accumulator = Math.Max(0, accumulated);

    /// <summary>Adds a frame's game delta and answers how many steps to run now.</summary>
    public int Take(float gameDelta, float step = GameClock.FixedStep)
    {
        if (gameDelta > 0)
        {
            accumulator += gameDelta;
        }
        var steps = 0;
        while (accumulator + Slack >= step && steps < MaxStepsPerFrame)
        {
            accumulator -= step;
            steps++;
        }
        if (steps == MaxStepsPerFrame && accumulator + Slack >= step)
        {
            accumulator = 0;
        }
        if (accumulator < 0)
        {
            accumulator = 0;
        }
        return steps;
    }
}
