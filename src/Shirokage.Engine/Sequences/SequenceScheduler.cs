using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Timing;

namespace Shirokage.Engine.Sequences;

/// <summary>Resumes waiting sequences at the points of the frame their waits name.</summary>
internal sealed class SequenceScheduler(GameClock clock, Log log)
{
    private readonly List<Sequence> frameWaiters = [];
    private readonly List<Sequence> endOfFrameWaiters = [];
    private readonly List<Sequence> resumeBuffer = [];

    public int WaitingCount => frameWaiters.Count + endOfFrameWaiters.Count;

    public void Start(Sequence sequence) => Advance(sequence);

    /// <summary>Resumes sequences waiting for the next frame, game seconds, real seconds or a condition.</summary>
    public void ResumeFrameWaits() => Resume(frameWaiters, endOfFrame: false);

    /// <summary>Resumes sequences waiting for the end of the frame.</summary>
    public void ResumeEndOfFrameWaits() => Resume(endOfFrameWaiters, endOfFrame: true);

    private void Resume(List<Sequence> waiters, bool endOfFrame)
    {
        resumeBuffer.Clear();
        var kept = 0;
        for (var i = 0; i < waiters.Count; i++)
        {
            var sequence = waiters[i];
            if (!sequence.IsRunning || sequence.Kind == WaitKind.Nested)
            {
                sequence.Listed = false;
                continue;
            }
            if (endOfFrame || IsDue(sequence))
            {
                sequence.Listed = false;
                resumeBuffer.Add(sequence);
            }
            else
            {
                waiters[kept++] = sequence;
            }
        }
        waiters.RemoveRange(kept, waiters.Count - kept);
        foreach (var sequence in resumeBuffer)
        {
            if (sequence.IsRunning)
            {
                Advance(sequence);
            }
        }
        resumeBuffer.Clear();
    }

    private bool IsDue(Sequence sequence)
    {
        // Waits registered this frame are first checked next frame.
        if (clock.FrameCount < sequence.DueFrame)
        {
            return false;
        }
        switch (sequence.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameSeconds:
                return clock.GameTime + 1e-9 >= sequence.DueTime;
            case WaitKind.RealSeconds:
                return clock.RealTime + 1e-9 >= sequence.DueTime;
            case WaitKind.Until:
                try
                {
                    return sequence.Condition!();
                }
                catch (Exception ex)
                {
                    log.Error($"A wait condition of {sequence.Owner.GetType().Name} on '{sequence.Owner.SceneObject.Name}' failed: {ex}");
                    sequence.Stop();
                    return false;
                }
            default:
                return false;
        }
    }

    private void Advance(Sequence sequence)
    {
        Wait? wait;
        try
        {
            if (!sequence.MoveNext(out wait))
            {
                FinishNested(sequence);
                return;
            }
        }
        catch (Exception ex)
        {
            log.Error($"A sequence of {sequence.Owner.GetType().Name} on '{sequence.Owner.SceneObject.Name}' failed: {ex}");
            sequence.Stop();
            FinishNested(sequence);
            return;
        }
        Schedule(sequence, wait);
    }

    private void Schedule(Sequence sequence, Wait? wait)
    {
        var nextFrame = clock.FrameCount + 1;
        switch (wait)
        {
            case null or NextFrameWait:
                sequence.Kind = WaitKind.NextFrame;
                sequence.DueFrame = nextFrame;
                Enlist(frameWaiters, sequence);
                break;
            case GameSecondsWait seconds:
                sequence.Kind = WaitKind.GameSeconds;
                sequence.DueTime = clock.GameTime + seconds.Duration;
                sequence.DueFrame = nextFrame;
                Enlist(frameWaiters, sequence);
                break;
            case RealSecondsWait seconds:
                sequence.Kind = WaitKind.RealSeconds;
                sequence.DueTime = clock.RealTime + seconds.Duration;
                sequence.DueFrame = nextFrame;
                Enlist(frameWaiters, sequence);
                break;
            case EndOfFrameWait:
                sequence.Kind = WaitKind.EndOfFrame;
                Enlist(endOfFrameWaiters, sequence);
                break;
            case UntilWait until:
                sequence.Kind = WaitKind.Until;
                sequence.Condition = until.Condition;
                sequence.DueFrame = nextFrame;
                Enlist(frameWaiters, sequence);
                break;
            case NestedWait nested:
                sequence.OwnsChild = true;
                var child = sequence.Owner.StartSequence(nested.Routine);
                WaitForChild(sequence, child);
                break;
            case SequenceWait other:
                sequence.OwnsChild = false;
                WaitForChild(sequence, other.Sequence);
                break;
        }
    }

    private static void Enlist(List<Sequence> waiters, Sequence sequence)
    {
        sequence.Listed = true;
        waiters.Add(sequence);
    }

    private void WaitForChild(Sequence parent, Sequence child)
    {
        if (!child.IsRunning)
        {
            Advance(parent);
            return;
        }
        parent.Kind = WaitKind.Nested;
        parent.Child = child;
        child.Parent = parent;
    }

    private void FinishNested(Sequence child)
    {
        var parent = child.Parent;
        child.Parent = null;
        if (parent is { IsRunning: true, Kind: WaitKind.Nested } && parent.Child == child)
        {
            parent.Child = null;
            parent.Kind = WaitKind.None;
            Advance(parent);
        }
    }
}
