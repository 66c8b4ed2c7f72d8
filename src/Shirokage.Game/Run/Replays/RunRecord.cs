namespace Shirokage.Game.Run.Replays;

/// <summary>
/// A whole run, enough to play it again exactly: the game version that played it, its start, its frames
/// (each frame's time step and input, encoded as changes) and the result it came to.
/// </summary>
public sealed class RunRecord
{
    public RunRecord(string gameVersion, RunStart start, byte[] frames, int frameCount, RunResult result)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(result);
        GameVersion = gameVersion;
        Start = start;
        Frames = frames;
        FrameCount = frameCount;
        Result = result;
    }

    public string GameVersion { get; }
    public RunStart Start { get; }

    /// <summary>The encoded frames; read them with a frame decoder.</summary>
    internal byte[] Frames { get; }
    public int FrameCount { get; }

    /// <summary>
    /// The service's run this record reports and the player it started it for; none for a run played
    /// offline. The game names them when it sends the record, so a record cannot be passed off as another run's.
    /// </summary>
    public RunOwner? Owner { get; init; }

    /// <summary>The same record naming <paramref name="owner"/>.</summary>
    public RunRecord WithOwner(RunOwner owner) => new(GameVersion, Start, Frames, FrameCount, Result) { Owner = owner };

    /// <summary>The result as the game saw it when the run ended.</summary>
    public RunResult Result { get; }

    /// <summary>Whether the run was played with buffs (it then belongs to the board of runs with buffs).</summary>
    public bool WithBuffs => Start.Buffs.Count > 0;

    internal RecordedFrameDecoder ReadFrames() => new(Frames, Start.MoveSpeed);
}
