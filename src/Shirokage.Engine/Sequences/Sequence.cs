using Shirokage.Engine.Core;

namespace Shirokage.Engine.Sequences;

/// <summary>A running timed routine, owned by the component that started it.</summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait> routine;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Component Owner { get; }

    /// <summary>Ran to its end.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Ended early by a stop.</summary>
    public bool IsStopped { get; private set; }

    public bool IsRunning => !IsFinished && !IsStopped;

    // What the sequence waits for now, and the moment or frame it is due.
    internal WaitKind Kind { get; set; }
    internal double DueTime { get; set; }
    internal long DueFrame { get; set; }
    internal Func<bool>? Condition { get; set; }
    internal Sequence? Child { get; set; }
    internal Sequence? Parent { get; set; }
    internal bool OwnsChild { get; set; }

    /// <summary>Ends the sequence (and any nested one it waits for) without running further.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsStopped = true;
        if (OwnsChild)
        {
            Child?.Stop();
        }
        Kind = WaitKind.None;
        Owner.ForgetSequence(this);
        routine.Dispose();
    }

    internal void MarkFinished()
    {
        IsFinished = true;
        Kind = WaitKind.None;
        Owner.ForgetSequence(this);
    }

    /// <summary>Runs the routine to its next wait; false once it has ended.</summary>
    internal bool MoveNext(out Wait? wait)
    {
        wait = null;
        if (!IsRunning)
        {
            return false;
        }
        if (!routine.MoveNext())
        {
            MarkFinished();
            return false;
        }
        wait = routine.Current;
        return true;
    }
}

internal enum WaitKind
{
    None,
    GameSeconds,
    RealSeconds,
    NextFrame,
    EndOfFrame,
    Until,
    Nested,
}
