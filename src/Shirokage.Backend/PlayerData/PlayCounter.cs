using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Storage.PlayerData;

namespace Shirokage.Backend.PlayerData;

/// <summary>
/// The player's number of plays under "DEATHCOUNTER": the service counts every ended run itself, and a
/// player-data write from the game may raise the count but never lower it.
/// </summary>
internal static class PlayCounter
{
    public const string Key = PlayerDataKeys.DeathCounter;

    /// <summary>The stored count; 0 when there is none or it is not a whole number.</summary>
    public static int Read(IPlayerDataReader reader, long playerId)
    {
        var stored = reader.ReadPlayerData(playerId, [Key]);
        return stored.TryGetValue(Key, out var text) && TryParse(text, out var count) ? count : 0;
    }

    /// <summary>Adds one play, in the caller's unit of work.</summary>
    public static void CountPlay(IPlayerDataWriter writer, long playerId, long now)
    {
        var next = Read(writer, playerId) is var current && current < int.MaxValue ? current + 1 : current;
        writer.WritePlayerData(playerId, new Dictionary<string, string>(StringComparer.Ordinal) { [Key] = Format(next) }, now);
    }

    /// <summary>
    /// The write without its count when the count would fall or is not a whole number: the game writes
    /// back the value it last read, which a run counted since may already have passed.
    /// </summary>
    public static IReadOnlyDictionary<string, string> KeepCount(IPlayerDataReader reader, long playerId, IReadOnlyDictionary<string, string> data)
    {
        if (!data.TryGetValue(Key, out var written))
        {
            return data;
        }
        if (TryParse(written, out var count) && count > Read(reader, playerId))
        {
            return data;
        }
        return data.Where(static pair => pair.Key != Key).ToDictionary(StringComparer.Ordinal);
    }

    private static bool TryParse(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count);

    private static string Format(int count) => count.ToString(CultureInfo.InvariantCulture);
}
