using Shirokage.Game.Platform.Store;

namespace Shirokage.Game.Content.SpecialShop;

/// <summary>
/// The store's price list for the game's real-money items: each soul pack, bundle and the removal of
/// adverts, priced in every currency the store offers (set per currency, as a store's console does, not
/// converted). Buffs are sold for souls only, so the store has no price for them.
/// </summary>
public static class StorePrices
{
    public static StorePriceList Build() => new StorePriceList()
        .Add("souls.small", "500 Souls", Prices(0.99m, 0.99m, 0.89m, 160m, 89m, 1.29m, 1.49m, 5.49m, 1300m, 1.00m))
        .Add("souls.medium", "1200 Souls + 200 bonus", Prices(2.99m, 2.99m, 2.79m, 480m, 249m, 3.99m, 4.49m, 15.99m, 3900m, 2.90m))
        .Add("souls.large", "3000 Souls + 750 bonus", Prices(6.99m, 6.99m, 5.99m, 1100m, 599m, 8.99m, 10.99m, 36.99m, 9000m, 6.90m))
        .Add("bundle.startbundle", "Starter Bundle", Prices(1.99m, 1.99m, 1.79m, 300m, 169m, 2.59m, 2.99m, 10.99m, 2600m, 1.90m))
        .Add("bundle.ronin", "Ronin Bundle", Prices(4.99m, 4.99m, 4.49m, 800m, 429m, 6.49m, 7.49m, 26.99m, 6500m, 4.90m))
        .Add("noads", "Remove Adverts", Prices(2.49m, 2.49m, 2.19m, 400m, 209m, 3.29m, 3.79m, 13.49m, 3300m, 2.40m));

    private static Dictionary<string, decimal> Prices(decimal usd, decimal eur, decimal gbp, decimal jpy, decimal inr, decimal cad, decimal aud, decimal brl, decimal krw, decimal chf) => new(StringComparer.Ordinal)
    {
        ["USD"] = usd,
        ["EUR"] = eur,
        ["GBP"] = gbp,
        ["JPY"] = jpy,
        ["INR"] = inr,
        ["CAD"] = cad,
        ["AUD"] = aud,
        ["BRL"] = brl,
        ["KRW"] = krw,
        ["CHF"] = chf,
    };
}
