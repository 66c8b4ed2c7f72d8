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

    /// <summary>A routine's own sequence before its first start: ended, owned by no one yet.</summary>
    internal Sequence(Routine routine)
    {
        Owner = null!;
        this.routine = routine;
        IsFinished = true;
    }

    public Component Owner { get; private set; }

    /// <summary>In one of the scheduler's wait lists; a stopped one stays there until the next resume drops it.</summary>
    internal bool Listed { get; set; }

    /// <summary>Ended, and in no wait list: its routine may run in it again.</summary>
    internal bool Reusable => !IsRunning && !Listed;

    /// <summary>Makes a <see cref="Reusable"/> sequence ready to run its routine again.</summary>
    internal void Rearm(Component owner)
    {
        Owner = owner;
        IsFinished = false;
        IsStopped = false;
        Kind = WaitKind.None;
        Condition = null;
        Child = null;
        Parent = null;
        OwnsChild = false;
    }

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
