using System.Collections.Frozen;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Runs;

namespace Shirokage.Backend.Title;

/// <summary>The title's checked configuration: catalog, currencies, statistics, title data, drop table, souls rule.</summary>
internal sealed class TitleConfiguration
{
    public required IReadOnlyList<CatalogEntry> Catalog { get; init; }

    public required FrozenDictionary<string, CatalogEntry> ItemsById { get; init; }

    public required FrozenDictionary<string, CurrencyRule> Currencies { get; init; }

    public required IReadOnlyList<string> Statistics { get; init; }

    public required FrozenDictionary<string, string> TitleData { get; init; }

    public required IReadOnlyList<DropTier> DropTable { get; init; }

    public required SoulsRule SoulsRule { get; init; }

    public required RunRules RunRules { get; init; }

    /// <summary>The catalog as the read-catalog operation answers it, built once.</summary>
    public required CatalogAnswer CatalogAnswer { get; init; }

    /// <summary>The tier that applies to a level: the last whose <see cref="DropTier.FromWave"/> is not above it.</summary>
    public DropTier DropTierFor(int wave)
    {
        var chosen = DropTable[0];
        foreach (var tier in DropTable)
        {
            if (tier.FromWave <= wave)
            {
                chosen = tier;
            }
        }
        return chosen;
    }
}

/// <summary>
/// One catalog item. Granting it adds the item itself to the inventory (uses for a consumable, one
/// lasting entry otherwise) and grants its bundle's contents. A consumable with a
/// <see cref="RunStartLevel"/> is a level skip: the run started after it is used begins on that level.
/// </summary>
internal sealed record CatalogEntry(
    string ItemId,
    string DisplayName,
    string Description,
    FrozenDictionary<string, int> Prices,
    int? UsageCount,
    IReadOnlyList<string> BundleItemIds,
    FrozenDictionary<string, int> BundleCurrencies,
    bool RealMoney,
    int? RunStartLevel = null);

internal sealed record CurrencyRule(string Code, int InitialDeposit, int Maximum);

internal sealed record DropTier(int FromWave, int DropChancePercent, IReadOnlyList<DropItem> Items)
{
    public int TotalWeight { get; } = Items.Sum(item => item.Weight);
}

internal sealed record DropItem(string ItemId, int Weight);

/// <summary>
/// Souls a run earns: kills × <see cref="PerKill"/> + best combo × <see cref="PerComboStep"/> +
/// whole ten-second spans outside cover × <see cref="PerTenSecondsOutside"/>; a run without buffs
/// earns <see cref="CleanBonusPercent"/> more (rounded down); never more than <see cref="MaxPerRun"/>,
/// and never more to one player in any hour than <see cref="MaxPerHour"/>.
/// </summary>
internal sealed record SoulsRule(int PerKill, int PerComboStep, int PerTenSecondsOutside, int CleanBonusPercent, int MaxPerRun, int MaxPerHour)
{
    public int SoulsFor(int enemiesKilled, int highestCombo, double timeOutside, bool clean)
    {
        long souls = (long)enemiesKilled * PerKill
            + (long)highestCombo * PerComboStep
            + (long)Math.Floor(timeOutside / 10) * PerTenSecondsOutside;
        if (clean)
        {
            souls += souls * CleanBonusPercent / 100;
        }
        return (int)Math.Clamp(souls, 0, MaxPerRun);
    }
}
