using Microsoft.Extensions.Logging.Abstractions;
using Shirokage.Backend.Runs.Verification;

namespace Shirokage.Backend.Tests;

/// <summary>The verifier's threads: none while no run waits, one started by a record, ended when idle, started again by the next.</summary>
public sealed class RunVerifierWorkerTests
{
    private static readonly RunExpectation Run = new("run", "player", "Wakizashi", new HashSet<string> { "Wakizashi" }, 1, 0, 60);

    [Fact]
    public async Task A_worker_starts_for_a_record_ends_when_idle_and_starts_again_for_the_next()
    {
        using var verifier = new RunVerifier(new VerificationSettings { Workers = 2, QueueLimit = 4, WorkerIdle = TimeSpan.FromMilliseconds(50) }, NullLogger.Instance);
        Assert.Equal(0, verifier.Workers);

        foreach (var round in new[] { "first", "after the worker ended" })
        {
            var answer = await verifier.VerifyAsync([1, 2, 3], Run).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(answer.Refusal == VerificationRefusal.Damaged, $"the {round} record should be answered as damaged, not {answer.Refusal}");
            await WaitUntilAsync(() => verifier.Workers == 0, $"the worker should end when idle ({round})");
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        for (var waited = 0; waited < 5000 && !condition(); waited += 10)
        {
            await Task.Delay(10);
        }
        Assert.True(condition(), what);
    }
}
