using Shirokage.Game.Content.SpecialShop;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Game.Tests.SpecialShop;

public sealed class StoreCurrencyTests
{
    [Theory]
    [InlineData("eur", null, null, "EUR")]
    [InlineData("JPY", null, "en_US.UTF-8", "JPY")]
    [InlineData("XYZ", null, null, "USD")] // a currency the store does not offer
    [InlineData(null, null, "de_DE.UTF-8", "EUR")]
    [InlineData(null, null, "hi_IN", "INR")]
    [InlineData(null, "ja_JP.UTF-8", "en_GB.UTF-8", "JPY")] // LC_ALL before LANG
    [InlineData(null, null, "C.UTF-8", "USD")] // a locale that names no region
    [InlineData(null, null, "sv_SE.UTF-8", "USD")] // a region whose currency the store does not offer
    [InlineData(null, null, null, "USD")]
    public void The_store_charges_in_the_set_currency_else_the_locales_else_dollars(string? setting, string? lcAll, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [StoreCurrency.SettingName] = setting,
            ["LC_ALL"] = lcAll,
            ["LANG"] = lang,
        };

        Assert.Equal(expected, StoreCurrency.Resolve(StorePrices.Build(), name => environment.GetValueOrDefault(name)));
    }
}
