using System.Collections.Concurrent;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Metrics;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// Replays reported runs off the request threads: a fixed pool of worker threads takes records from a
/// bounded queue, reads each one, checks that it belongs to the run, replays it headless with the game's
/// own simulation within a processor-time budget and answers the replay's result. A full queue refuses
/// at once ("try again"), so a flood of reports costs the service no more than its workers.
/// </summary>
internal sealed class RunVerifier : IDisposable
{
    private readonly BlockingCollection<Job> _queue;
    private readonly Thread[] _workers;
    private readonly TimeSpan _budget;
    private readonly ILogger _logger;

    public RunVerifier(VerificationSettings settings, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _budget = settings.CpuBudget;
        _logger = logger;
        // A queue bound of 0 still lets a record wait while its worker finishes the one before.
        _queue = new BlockingCollection<Job>(Math.Max(1, settings.QueueLimit));
        _workers = new Thread[settings.Workers];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "Run verifier " + (i + 1), Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>Records waiting for a worker.</summary>
    public int Waiting => _queue.Count;

    /// <summary>
    /// Reads, checks and replays <paramref name="recordBytes"/> for <paramref name="run"/>. Refuses with
    /// <see cref="BackendErrorCode.ServiceUnavailable"/> (nothing reported) while the queue is full.
    /// </summary>
    public Task<VerifiedRun> VerifyAsync(byte[] recordBytes, RunExpectation run)
    {
        var job = new Job(recordBytes, run);
        if (!_queue.TryAdd(job))
        {
            ServiceMetrics.VerificationRefused(VerificationRefusal.Busy);
            throw new BackendException(BackendErrorCode.ServiceUnavailable, "The service is verifying too many runs just now; try again in a moment. The run is kept.")
            {
                RetryAfter = TimeSpan.FromSeconds(5),
            };
        }
        return job.Done.Task;
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            VerifiedRun outcome;
            try
            {
                outcome = Verify(job.Bytes, job.Run, _budget);
            }
            catch (Exception fault)
            {
                // A record that throws the simulation off its feet proves nothing; the service goes on.
                _logger.LogWarning(fault, "A run's record could not be replayed.");
                outcome = VerifiedRun.Refused(VerificationRefusal.Damaged, "the record could not be replayed");
            }
            job.Done.TrySetResult(outcome);
        }
    }

    /// <summary>One record, on the calling thread: read, checked against the run, replayed to its end within <paramref name="budget"/>.</summary>
    public static VerifiedRun Verify(byte[] bytes, RunExpectation run, TimeSpan budget)
    {
        var began = ThreadCpuTime.Now();
        RunRecord record;
        ReplaySession session;
        try
        {
            record = RunRecordFormat.Read(bytes, maxBodyBytes: MaxBodyBytes);
            session = ReplaySession.Open(record, new Log());
        }
        catch (RunRecordException damaged)
        {
            return VerifiedRun.Refused(VerificationRefusal.Damaged, damaged.Message);
        }
        if (RecordChecks.Check(record, run, session.TotalSeconds) is { } refused)
        {
            return refused;
        }
        try
        {
            var frames = 0;
            while (session.StepFrame())
            {
                if ((++frames & 255) == 0 && ThreadCpuTime.Now() - began > budget)
                {
                    return VerifiedRun.Refused(VerificationRefusal.Budget, $"its replay took more than {budget.TotalSeconds:F0} s of processor time");
                }
            }
        }
        catch (RunRecordException damaged)
        {
            return VerifiedRun.Refused(VerificationRefusal.Damaged, damaged.Message);
        }
        if (!session.RunOver)
        {
            return VerifiedRun.Refused(VerificationRefusal.Claim, "at the record's end the run is still being played");
        }
        return new VerifiedRun(session.Result(), record, null, null);
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var worker in _workers)
        {
            worker.Join();
        }
        _queue.Dispose();
    }

    /// <summary>The most a record's body may unpack to here: a 30-minute run's is about 1 MB, so this is hours of play.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private sealed record Job(byte[] Bytes, RunExpectation Run)
    {
        public TaskCompletionSource<VerifiedRun> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
