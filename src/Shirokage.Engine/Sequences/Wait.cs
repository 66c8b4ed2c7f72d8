namespace Shirokage.Engine.Sequences;

/// <summary>
/// What a timed sequence waits for before it goes on. Values are immutable, so one built once can be
/// yielded again and again.
/// </summary>
public abstract class Wait
{
    // Being immutable, waits of the same length are one value: a behaviour that waits its wind-up on
    // every strike asks for the same few lengths again and again, and gets them without allocating.
    // Lengths past the cap's count (a random length each time, say) are made fresh.
    private const int MostLengthsKept = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> GameLengths = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> RealLengths = new();

    private protected Wait() { }

    /// <summary>Game seconds: stands still while the game is paused.</summary>
    public static Wait Seconds(float seconds) => Kept(GameLengths, seconds, static s => new GameSecondsWait(s));

    /// <summary>Real seconds: runs on while the game is paused (fades, splash screen).</summary>
    public static Wait RealSeconds(float seconds) => Kept(RealLengths, seconds, static s => new RealSecondsWait(s));

    private static Wait Kept(System.Collections.Concurrent.ConcurrentDictionary<float, Wait> lengths, float seconds, Func<float, Wait> make)
    {
        if (lengths.TryGetValue(seconds, out var kept))
        {
            return kept;
        }
        var wait = make(seconds);
        // NaN is never equal to itself, so it would never be found again.
        return lengths.Count < MostLengthsKept && !float.IsNaN(seconds) ? lengths.GetOrAdd(seconds, wait) : wait;
    }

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
