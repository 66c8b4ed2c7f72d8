namespace Shirokage.Engine.Sequences;

/// <summary>
/// What a timed sequence waits for before it goes on. Values are immutable, so one built once can be
/// yielded again and again.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Game seconds: stands still while the game is paused.</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Real seconds: runs on while the game is paused (fades, splash screen).</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Until the same point of the next frame.</summary>
    public static Wait NextFrame { get; } = new NextFrameWait();

    /// <summary>Until this frame has been drawn.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Until the condition holds, checked once per frame from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Until the nested routine has run to its end; it belongs to the same component.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new NestedWait(routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Until an already running sequence has ended.</summary>
    public static Wait For(Sequence sequence) => new SequenceWait(sequence ?? throw new ArgumentNullException(nameof(sequence)));
}

internal sealed class GameSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class RealSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class NextFrameWait : Wait;

internal sealed class EndOfFrameWait : Wait;

internal sealed class UntilWait(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

internal sealed class NestedWait(IEnumerator<Wait> routine) : Wait
{
    public IEnumerator<Wait> Routine { get; } = routine;
}

internal sealed class SequenceWait(Sequence sequence) : Wait
{
    public Sequence Sequence { get; } = sequence;
}
