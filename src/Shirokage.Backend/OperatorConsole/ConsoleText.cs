using System.Globalization;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.OperatorConsole;

/// <summary>How the console writes times, ids and numbers.</summary>
internal static class ConsoleText
{
    public static string Time(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    public static string Time(long? unixMilliseconds) => unixMilliseconds is { } at ? Time(at) : "—";

    /// <summary>A player's id as the game's API shows it.</summary>
    public static string PlayerId(long id) => PublicIds.Format(id);

    public static string PlayerLink(long id) => "/console/players/" + PublicIds.Format(id);

    public static string Number(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e15
            ? ((long)value).ToString("N0", CultureInfo.InvariantCulture)
            : value.ToString("N3", CultureInfo.InvariantCulture);

    /// <summary>A player id as an operator may type it: the game's 16 hex digits, or the store's decimal row id.</summary>
    public static long? ParsePlayerId(string? text)
    {
        text = text?.Trim();
        if (PublicIds.TryParse(text, out var id))
        {
            return id;
        }
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0 ? id : null;
    }
}
