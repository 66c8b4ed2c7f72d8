using System.Globalization;
using Shirokage.Backend.Contracts;

namespace Shirokage.Game.Screens;

/// <summary>
/// What a finished run does to the best kill count and best level of its kind (clean: no buff brought;
/// or with buffs). A best rises only when the run beats it strictly, an equal run is no new best. The
/// backend's player data hears the values that rose, under the kind's keys, and always the play count.
/// </summary>
public sealed record BestValuesUpdate(int BestKills, int BestLevel, bool BeatKills, bool BeatLevel, IReadOnlyDictionary<string, string> PlayerData)
{
    /// <summary>The bests of the run's kind after a run of <paramref name="kills"/> kills that reached <paramref name="level"/>.</summary>
    public static BestValuesUpdate After(bool clean, int storedKills, int storedLevel, int kills, int level, int deathCount)
    {
        var beatKills = storedKills < kills;
        var beatLevel = storedLevel < level;
        var bestKills = beatKills ? kills : storedKills;
        var bestLevel = beatLevel ? level : storedLevel;
        var write = new Dictionary<string, string>(StringComparer.Ordinal);
        if (beatKills)
        {
            write[clean ? PlayerDataKeys.BestKillsClean : PlayerDataKeys.BestKillsWithBuffs] = Text(bestKills);
        }
        if (beatLevel)
        {
            write[clean ? PlayerDataKeys.BestWaveClean : PlayerDataKeys.BestWaveWithBuffs] = Text(bestLevel);
        }
        write[PlayerDataKeys.DeathCounter] = Text(deathCount);
        return new BestValuesUpdate(bestKills, bestLevel, beatKills, beatLevel, write);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
