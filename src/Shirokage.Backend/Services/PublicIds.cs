using System.Globalization;

namespace Shirokage.Backend.Services;

/// <summary>
/// Row ids as the callers see them: 16 upper-case hex digits. Knowing an id gives nothing: every
/// operation checks that what it names belongs to the caller.
/// </summary>
internal static class PublicIds
{
    public static string Format(long id) => id.ToString("X16", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out long id)
    {
        id = 0;
        return text is { Length: 16 }
            && long.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out id)
            && id > 0;
    }
}
