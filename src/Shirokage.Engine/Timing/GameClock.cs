namespace Shirokage.Engine.Timing;

/// <summary>
/// The game's clocks, advanced once per frame by the loop from the real delta the host (or a test) feeds.
/// Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// </summary>
public sealed class GameClock
{
    /// <summary>The length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    private float timeScale = 1f;

    /// <summary>Game seconds of this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Game seconds of this frame, whatever phase the frame is in.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of this frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames since the start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>A real delta longer than this counts as this much, so one hitch cannot launch a body through a wall.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Multiplies game time; 0 pauses everything that runs on game time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Frames per second the host aims for; -1 for no limit (vertical sync may still pace).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 for no vertical sync, 1 to wait for every screen refresh.</summary>
    public int VSyncCount { get; set; }

    public bool InPhysicsStep { get; internal set; }

    internal void Restore(double gameTime, double realTime, float scale)
    {
        GameTime = gameTime;
        RealTime = realTime;
        TimeScale = scale;
    }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta) || float.IsInfinity(realDelta))
        {
            realDelta = 0;
        }
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        FrameDelta = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        GameTime += FrameDelta;
        FrameCount++;
    }
}
