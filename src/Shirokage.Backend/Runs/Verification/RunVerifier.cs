using System.Collections.Concurrent;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Metrics;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// Replays reported runs off the request threads: up to a fixed number of worker threads take records
/// from a bounded queue (a worker starts when a record finds none free and ends after
/// <see cref="VerificationSettings.WorkerIdle"/> without one, so an idle service holds no thread or
/// replay world for it), reads each one, checks that it belongs to the run, replays it headless with the game's
/// own simulation within a processor-time budget and answers the replay's result. A full queue refuses
/// at once ("try again"), so a flood of reports costs the service no more than its workers.
/// </summary>
internal sealed class RunVerifier : IDisposable
{
    private readonly BlockingCollection<Job> _queue;
    private readonly List<Thread> _workers = [];
    private readonly int _maxWorkers;
    private readonly TimeSpan _idle;
    private readonly TimeSpan _budget;
    private readonly ILogger _logger;
    private int _running;
    private int _named;

    public RunVerifier(VerificationSettings settings, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _budget = settings.CpuBudget;
        _logger = logger;
        // A queue bound of 0 still lets a record wait while its worker finishes the one before.
        _queue = new BlockingCollection<Job>(Math.Max(1, settings.QueueLimit));
        _maxWorkers = settings.Workers;
        _idle = settings.WorkerIdle;
    }

    /// <summary>Worker threads alive now.</summary>
    public int Workers => Volatile.Read(ref _running);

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
        if (TryClaimWorker())
        {
            StartWorker();
        }
        return job.Done.Task;
    }

    /// <summary>Counts one more worker, unless all of them run already.</summary>
    private bool TryClaimWorker()
    {
        var running = Volatile.Read(ref _running);
        while (running < _maxWorkers)
        {
            var seen = Interlocked.CompareExchange(ref _running, running + 1, running);
            if (seen == running)
            {
                return true;
            }
            running = seen;
        }
        return false;
    }

    private void StartWorker()
    {
        var worker = new Thread(Work) { IsBackground = true, Name = "Run verifier " + Interlocked.Increment(ref _named), Priority = ThreadPriority.BelowNormal };
        lock (_workers)
        {
            _workers.RemoveAll(static done => !done.IsAlive);
            _workers.Add(worker);
        }
        worker.Start();
    }

    private void Work()
    {
        try
        {
            while (true)
            {
                if (_queue.TryTake(out var job, _idle))
                {
                    Answer(job);
                    continue;
                }
                Interlocked.Decrement(ref _running);
                // A record queued while this worker gave up found it still counted: it is taken here.
                if (_queue.IsCompleted || _queue.Count == 0 || !TryClaimWorker())
                {
                    return;
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // Started by a record that came in as the service stopped: nothing is left to take.
        }
    }

    private void Answer(Job job)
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
        Thread[] workers;
        lock (_workers)
        {
            workers = [.. _workers];
        }
        foreach (var worker in workers)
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
