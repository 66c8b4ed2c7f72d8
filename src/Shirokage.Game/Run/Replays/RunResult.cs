namespace Shirokage.Game.Run.Replays;

/// <summary>
/// What a run came to: its ending, the level reached, kills, the combo at the end and the best one, the
/// seconds outside cover and in play, the frames it lasted, and a hash that chains every frame's state.
/// </summary>
public sealed record RunResult(
    RunEnding Ending,
    int Level,
    int Kills,
    int Combo,
    int BestCombo,
    float TimeOutside,
    float PlayTime,
    int Frames,
    ulong FinalHash)
{
    /// <summary>The hash as sixteen hex digits.</summary>
    public string HashText => FinalHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
