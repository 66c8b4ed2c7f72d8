namespace Shirokage.Engine.Sequences;

/// <summary>
/// A timed routine that can be run again once it has ended, written as numbered steps: an owner keeps
/// one and starts it on every strike instead of making a fresh iterator (and sequence) each time.
/// </summary>
public abstract class Routine : IEnumerator<Wait>
{
    private int nextStep = -1;

    /// <summary>Made with the routine, so not even its first start allocates.</summary>
    protected Routine() => LastSequence = new Sequence(this);

    /// <summary>The sequence that ran it last; taken again on its next start once it has ended.</summary>
    internal Sequence LastSequence { get; private set; }

    // A sequence stopped and started again at once (a hit on a staggered enemy) still sits in a wait
    // list until the next resume drops it, so the routine keeps a second one to take meanwhile.
    private Sequence? spare;

    /// <summary>A sequence of this routine that is in no wait list, for its next start.</summary>
    internal Sequence TakeSequence()
    {
        if (!LastSequence.Reusable)
        {
            var last = LastSequence;
            LastSequence = spare is { Reusable: true } ? spare : new Sequence(this);
            spare = last;
        }
        return LastSequence;
    }

    /// <summary>Started and not yet ended or stopped.</summary>
    public bool IsRunning => LastSequence.IsRunning;

    public Wait Current { get; private set; } = Wait.NextFrame;

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Runs step <paramref name="step"/> (0 first) up to its wait; null ends the routine.</summary>
    protected abstract Wait? Step(int step);

    public bool MoveNext()
    {
        if (nextStep < 0)
        {
            return false;
        }
        var wait = Step(nextStep++);
        if (wait is null)
        {
            nextStep = -1;
            return false;
        }
        Current = wait;
        return true;
    }

    /// <summary>Back to the first step.</summary>
    public void Reset() => nextStep = 0;

    public void Dispose()
    {
        nextStep = -1;
        GC.SuppressFinalize(this);
    }
}
