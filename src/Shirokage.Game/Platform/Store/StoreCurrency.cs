namespace Shirokage.Game.Platform.Store;

/// <summary>
/// Which currency the local store charges in: the setting <see cref="SettingName"/> when it names one,
/// else the currency of the region in the user's locale (LC_ALL, LC_MONETARY, LANG, as "de_DE.UTF-8"),
/// else "USD". A currency the price list does not offer falls back to "USD" as well.
/// </summary>
public static class StoreCurrency
{
    /// <summary>The environment setting that picks the store's currency, for example EUR, JPY or INR.</summary>
    public const string SettingName = "SHIROKAGE_STORE_CURRENCY";

    public const string Fallback = "USD";

    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MONETARY", "LANG"];

    private static readonly string[] Euro =
        ["AT", "BE", "CY", "DE", "EE", "ES", "FI", "FR", "GR", "HR", "IE", "IT", "LT", "LU", "LV", "MT", "NL", "PT", "SI", "SK"];

    private static readonly Dictionary<string, string> RegionCurrencies = BuildRegionTable();

    /// <summary>The currency from the setting, the locale's region or the fallback, offered by <paramref name="prices"/>.</summary>
    public static string Resolve(StorePriceList prices, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(prices);
        ArgumentNullException.ThrowIfNull(environment);
        var wanted = environment(SettingName)?.Trim().ToUpperInvariant() is { Length: > 0 } set && IsCurrencyCode(set)
            ? set
            : FromLocale(environment) ?? Fallback;
        return prices.Offers(wanted) ? wanted : Fallback;
    }

    /// <summary>The currency of the region named by the first locale variable that is set, or null.</summary>
    public static string? FromLocale(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (var name in LocaleVariables)
        {
            if (environment(name) is { Length: > 0 } locale)
            {
                return RegionOf(locale) is { } region ? RegionCurrencies.GetValueOrDefault(region) : null;
            }
        }
        return null;
    }

    /// <summary>The region of a locale name such as "pt_BR.UTF-8" or "en-IN", or null (as for "C.UTF-8").</summary>
    public static string? RegionOf(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var name = locale.Split('.', '@')[0];
        var parts = name.Split('_', '-');
        return parts.Length >= 2 && parts[^1].Length == 2 && parts[^1].All(char.IsAsciiLetter) ? parts[^1].ToUpperInvariant() : null;
    }

    public static bool IsCurrencyCode(string code) => code is { Length: 3 } && code.All(char.IsAsciiLetterUpper);

    private static Dictionary<string, string> BuildRegionTable()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["US"] = "USD", ["GB"] = "GBP", ["JP"] = "JPY", ["IN"] = "INR", ["CA"] = "CAD", ["AU"] = "AUD",
            ["BR"] = "BRL", ["KR"] = "KRW", ["CH"] = "CHF", ["MX"] = "MXN", ["SE"] = "SEK", ["NO"] = "NOK",
            ["DK"] = "DKK", ["PL"] = "PLN", ["TR"] = "TRY", ["CN"] = "CNY", ["NZ"] = "NZD", ["ZA"] = "ZAR",
        };
        foreach (var region in Euro)
        {
            table[region] = "EUR";
        }
        return table;
    }
}
