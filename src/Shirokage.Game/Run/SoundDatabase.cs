namespace Shirokage.Game.Run;

/// <summary>The sound table. For each identifier the first record with a source template counts.</summary>
public sealed class SoundDatabase
{
    public List<SFXData> SFXList { get; init; } = [];
    public List<BGMData> BGMList { get; init; } = [];
}
