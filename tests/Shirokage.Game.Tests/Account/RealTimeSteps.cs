using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Account;

/// <summary>Frames stepped while real network answers come in: a frame, a short real pause, until the condition holds.</summary>
public static class RealTimeSteps
{
    public static async Task StepUntilAsync(this HeadlessGame game, Func<bool> condition, string what, double seconds = 15)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Not within {seconds} s: {what}.");
            }
            game.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>Waits without stepping a frame, so queued answers stay queued.</summary>
    public static async Task WaitUntilAsync(Func<bool> condition, string what, double seconds = 15)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Not within {seconds} s: {what}.");
            }
            await Task.Delay(2);
        }
    }
}
