using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Runs;

namespace Shirokage.Backend.Title;

/// <summary>Reads the title file and checks it; every problem found is named in one message.</summary>
internal static class TitleFileLoader
{
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units: a character outside the basic plane
    /// takes two.
    /// </summary>
    private const int MaxIdLength = 64;

    public static TitleConfiguration Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new TitleFileException($"The title file '{path}' does not exist. Set Backend:TitleFile to the title's JSON file.");
        }
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>
    /// The source only names the text in messages, so JSON that never was a file can be checked
    /// too.
    /// </summary>
    public static TitleConfiguration Parse(string json, string source)
    {
        TitleFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, TitleFileJsonContext.Default.TitleFile);
        }
        catch (JsonException error)
        {
            throw new TitleFileException($"{source} is not a valid title file: {error.Message}");
        }
        // The JSON literal null deserializes to null without an exception; a text with nothing in
        // it is a JsonException and ends in the catch above.
        if (file is null)
        {
            throw new TitleFileException($"{source} is empty.");
        }
        var problems = new List<string>();
        var configuration = Check(file, problems);
        if (problems.Count > 0)
        {
            throw new TitleFileException($"{source} has {problems.Count} problem(s):{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", problems));
        }
        // Check answers null only when the list holds a problem, and that case has thrown just
        // above.
        return configuration!;
    }

    private static TitleConfiguration? Check(TitleFile file, List<string> problems)
    {
        var currencies = CheckCurrencies(file.VirtualCurrencies, problems);
        var catalog = CheckCatalog(file.Catalog, currencies, problems);
        var itemsById = catalog.GroupBy(item => item.ItemId, StringComparer.Ordinal).ToFrozenDictionary(group => group.Key, group => group.First(), StringComparer.Ordinal);
        CheckBundleContents(catalog, itemsById, problems);
        var statistics = CheckStatistics(file.Statistics, problems);
        var titleData = CheckTitleData(file.TitleData, problems);
        var dropTable = CheckDropTable(file.DropTable, itemsById, problems);
        var soulsRule = CheckSoulsRule(file.SoulsRule, problems);
        var runRules = CheckRunRules(file.RunRules, problems);
        if (problems.Count == 0)
        {
            CheckHourlySouls(soulsRule!, runRules!, problems);
        }
        if (problems.Count > 0)
        {
            return null;
        }
        return new TitleConfiguration
        {
            Catalog = catalog,
            ItemsById = itemsById,
            Currencies = currencies,
            Statistics = statistics,
            TitleData = titleData,
            DropTable = dropTable,
            SoulsRule = soulsRule!,
            RunRules = runRules!,
            CatalogAnswer = new CatalogAnswer(catalog.Select(ToContract).ToList()),
        };
    }

    private static FrozenDictionary<string, CurrencyRule> CheckCurrencies(List<TitleFileCurrency>? currencies, List<string> problems)
    {
        var rules = new Dictionary<string, CurrencyRule>(StringComparer.Ordinal);
        foreach (var currency in currencies ?? [])
        {
            // "SO" fits, "So" and "SOU" do not, and a null code fails the length pattern. The
            // refused currency is left out of the rules, so prices that use it are reported as
            // well.
            if (currency.Code is not { Length: 2 } code || !code.All(char.IsAsciiLetterUpper))
            {
                problems.Add($"VirtualCurrencies: the code '{currency.Code}' is not two capital letters.");
                continue;
            }
            // A currency with bad limits is still added below, so that prices naming it do not
            // raise a second, misleading problem.
            if (currency.InitialDeposit < 0 || currency.Maximum <= 0 || currency.InitialDeposit > currency.Maximum)
            {
                problems.Add($"VirtualCurrencies: {code} needs 0 <= InitialDeposit <= Maximum and Maximum > 0.");
            }
            if (!rules.TryAdd(code, new CurrencyRule(code, currency.InitialDeposit, currency.Maximum)))
            {
                problems.Add($"VirtualCurrencies: {code} is listed twice.");
            }
        }
        // A missing VirtualCurrencies section shows up here, because the loop treats null as an
        // empty list.
        if (!rules.ContainsKey(VirtualCurrencies.Souls))
        {
            problems.Add($"VirtualCurrencies: the souls currency '{VirtualCurrencies.Souls}' is missing.");
        }
        return rules.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>
    /// Lists the items in file order. Only an unusable id leaves an item out; one with other faults
    /// is still added, so that bundles and drop tiers naming it are judged on their own.
    /// </summary>
    private static List<CatalogEntry> CheckCatalog(List<TitleFileItem>? items, FrozenDictionary<string, CurrencyRule> currencies, List<string> problems)
    {
        var catalog = new List<CatalogEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (items is null || items.Count == 0)
        {
            problems.Add("Catalog: the catalog is empty.");
            return catalog;
        }
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var where = $"Catalog[{i}] ({item.ItemId ?? "no ItemId"})";
            // The id is the key of the index, so an item without a usable one cannot go further.
            // Its other faults stay unreported until the id is mended.
            if (string.IsNullOrWhiteSpace(item.ItemId) || item.ItemId.Length > MaxIdLength)
            {
                problems.Add($"{where}: ItemId must have 1 to {MaxIdLength} characters.");
                continue;
            }
            if (!seen.Add(item.ItemId))
            {
                problems.Add($"{where}: the item id is listed twice.");
            }
            if (string.IsNullOrWhiteSpace(item.DisplayName))
            {
                problems.Add($"{where}: DisplayName is missing.");
            }
            var prices = item.Prices ?? [];
            foreach (var (code, price) in prices)
            {
                if (!currencies.ContainsKey(code))
                {
                    problems.Add($"{where}: the price currency '{code}' is not one of VirtualCurrencies.");
                }
                if (price <= 0)
                {
                    problems.Add($"{where}: the price in {code} must be above 0.");
                }
            }
            // A null UsageCount does not match this pattern, so lasting items pass.
            if (item.UsageCount is <= 0)
            {
                problems.Add($"{where}: UsageCount must be above 0 when set.");
            }
            // Using the item up is what sets the next run's level, hence the need for a
            // UsageCount. Level 5 with one use passes; level 1, or level 5 without a UsageCount,
            // does not.
            if (item.RunStartLevel is { } startLevel && (startLevel < 2 || item.UsageCount is null))
            {
                problems.Add($"{where}: RunStartLevel is set only on a consumable, to a level of 2 or more.");
            }
            // An absent bundle becomes empty collections, so a CatalogEntry never holds null here
            // and its counts alone tell whether it is a bundle.
            var bundleCurrencies = item.Bundle?.VirtualCurrencies ?? [];
            foreach (var (code, amount) in bundleCurrencies)
            {
                if (!currencies.ContainsKey(code))
                {
                    problems.Add($"{where}: the bundle currency '{code}' is not one of VirtualCurrencies.");
                }
                if (amount <= 0)
                {
                    problems.Add($"{where}: the bundle's amount of {code} must be above 0.");
                }
            }
            var bundleItems = item.Bundle?.ItemIds ?? [];
            CheckConventions(item, where, prices, bundleItems, bundleCurrencies, problems);
            catalog.Add(new CatalogEntry(
                item.ItemId,
                item.DisplayName ?? "",
                item.Description ?? "",
                prices.ToFrozenDictionary(StringComparer.Ordinal),
                item.UsageCount,
                bundleItems,
                bundleCurrencies.ToFrozenDictionary(StringComparer.Ordinal),
                item.RealMoney,
                item.RunStartLevel));
        }
        return catalog;
    }

    /// <summary>The game tells items apart by id; the file must agree with what each id says it is.</summary>
    private static void CheckConventions(
        TitleFileItem item,
        string where,
        Dictionary<string, int> prices,
        List<string> bundleItems,
        Dictionary<string, int> bundleCurrencies,
        List<string> problems)
    {
        var id = item.ItemId!;
        if (CatalogConventions.IsSoulPack(id))
        {
            if (!item.RealMoney)
            {
                problems.Add($"{where}: a soul pack is sold for real money (RealMoney: true).");
            }
            if (!bundleCurrencies.TryGetValue(VirtualCurrencies.Souls, out var souls) || souls <= 0)
            {
                problems.Add($"{where}: a soul pack's Bundle must grant an amount of {VirtualCurrencies.Souls}.");
            }
            // No description: a pack without a bonus.
            if (!string.IsNullOrEmpty(item.Description) && !int.TryParse(item.Description, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                problems.Add($"{where}: a soul pack's Description is its bonus amount, a whole number (or empty for none), not '{item.Description}'.");
            }
        }
        else if (CatalogConventions.IsBundle(id))
        {
            if (!item.RealMoney)
            {
                problems.Add($"{where}: a bundle is sold for real money (RealMoney: true).");
            }
            if (bundleItems.Count == 0 && bundleCurrencies.Count == 0)
            {
                problems.Add($"{where}: a bundle must contain items or currency.");
            }
        }
        else if (id == CatalogConventions.NoAdsId)
        {
            if (!item.RealMoney || item.UsageCount is not null)
            {
                problems.Add($"{where}: '{CatalogConventions.NoAdsId}' is a lasting item sold for real money (RealMoney: true, no UsageCount).");
            }
        }
        else if (item.UsageCount is null || prices.Count == 0)
        {
            // Every other item is a buff: a consumable sold for souls.
            problems.Add($"{where}: a buff needs a UsageCount and a price in {VirtualCurrencies.Souls}.");
        }
        if (item.RealMoney && prices.Count > 0)
        {
            problems.Add($"{where}: an item sold for real money has no virtual-currency price.");
        }
    }

    /// <summary>
    /// Runs once the whole catalog is indexed, so a bundle may name items listed after it. An item
    /// that contains itself is caught too, since the entry found is then a bundle.
    /// </summary>
    private static void CheckBundleContents(List<CatalogEntry> catalog, FrozenDictionary<string, CatalogEntry> itemsById, List<string> problems)
    {
        foreach (var entry in catalog)
        {
            foreach (var contained in entry.BundleItemIds)
            {
                if (!itemsById.TryGetValue(contained, out var inner))
                {
                    problems.Add($"Catalog ({entry.ItemId}): the bundle contains '{contained}', which is not in the catalog.");
                }
                else if (inner.BundleItemIds.Count > 0 || inner.BundleCurrencies.Count > 0)
                {
                    // One level only: no cycles to guard against when granting.
                    problems.Add($"Catalog ({entry.ItemId}): the bundle contains '{contained}', which is a bundle itself.");
                }
            }
        }
        if (!itemsById.ContainsKey(CatalogConventions.StartBundleId))
        {
            problems.Add($"Catalog: the one-time bundle '{CatalogConventions.StartBundleId}' is missing.");
        }
        if (!itemsById.ContainsKey(CatalogConventions.NoAdsId))
        {
            problems.Add($"Catalog: the advert removal '{CatalogConventions.NoAdsId}' is missing.");
        }
    }

    /// <summary>
    /// A missing list counts as empty, so both required names are reported.
    /// </summary>
    private static List<string> CheckStatistics(List<string>? statistics, List<string> problems)
    {
        var names = statistics ?? [];
        foreach (var required in new[] { StatisticNames.Score, StatisticNames.CleanScore })
        {
            if (!names.Contains(required, StringComparer.Ordinal))
            {
                problems.Add($"Statistics: '{required}' is missing.");
            }
        }
        // Three names with one repeated give 2 distinct against 3, which makes one problem however
        // many names repeat.
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Count)
        {
            problems.Add("Statistics: a name is listed twice.");
        }
        return names;
    }

    private static FrozenDictionary<string, string> CheckTitleData(Dictionary<string, string>? titleData, List<string> problems)
    {
        var data = titleData ?? [];
        // The number is parsed only to check it; the text itself is kept. The invariant culture
        // reads "4.5" alike on all machines and refuses "4,5". Writing !(value > 0) also catches
        // NaN, which value <= 0 would let through.
        if (!data.TryGetValue(TitleDataKeys.PlayerMovementValue, out var speed)
            || !double.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !(value > 0))
        {
            problems.Add($"TitleData: '{TitleDataKeys.PlayerMovementValue}' must be a decimal number above 0.");
        }
        return data.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static List<DropTier> CheckDropTable(List<TitleFileDropTier>? tiers, FrozenDictionary<string, CatalogEntry> itemsById, List<string> problems)
    {
        var table = new List<DropTier>();
        // DropTierFor starts from the table's first tier, so the table must not be empty, and a
        // first tier at 0 gives each wave from 0 up a tier that applies.
        if (tiers is null || tiers.Count == 0 || tiers[0].FromWave != 0)
        {
            problems.Add("DropTable: the first tier must start at FromWave 0.");
            return table;
        }
        for (var i = 0; i < tiers.Count; i++)
        {
            var tier = tiers[i];
            var where = $"DropTable[{i}]";
            // DropTierFor keeps the last tier not above the wave. With tiers at 0, 5 and 10, wave
            // 7 gets the one at 5; in the order 0, 10, 5, wave 12 would wrongly get 5.
            if (i > 0 && tier.FromWave <= tiers[i - 1].FromWave)
            {
                problems.Add($"{where}: FromWave must rise from tier to tier.");
            }
            if (tier.DropChancePercent is < 0 or > 100)
            {
                problems.Add($"{where}: DropChancePercent must be from 0 to 100.");
            }
            var items = new List<DropItem>();
            foreach (var item in tier.Items ?? [])
            {
                // A buff here is an entry with a UsageCount that is not sold for real money, so
                // lasting items and soul packs cannot drop.
                if (item.ItemId is null || !itemsById.TryGetValue(item.ItemId, out var entry) || entry.UsageCount is null || entry.RealMoney)
                {
                    problems.Add($"{where}: '{item.ItemId}' is not a buff of the catalog.");
                }
                if (item.Weight <= 0)
                {
                    problems.Add($"{where}: the weight of '{item.ItemId}' must be above 0.");
                }
                items.Add(new DropItem(item.ItemId ?? "", item.Weight));
            }
            // A tier with a chance of 0 may go without items, which lets early waves drop nothing.
            if (tier.DropChancePercent > 0 && items.Count == 0)
            {
                problems.Add($"{where}: a tier with a drop chance needs items.");
            }
            table.Add(new DropTier(tier.FromWave, tier.DropChancePercent, items));
        }
        return table;
    }

    private static SoulsRule? CheckSoulsRule(TitleFileSoulsRule? rule, List<string> problems)
    {
        if (rule is null)
        {
            problems.Add("SoulsRule is missing.");
            return null;
        }
        if (rule.PerKill < 0 || rule.PerComboStep < 0 || rule.PerTenSecondsOutside < 0 || rule.CleanBonusPercent < 0 || rule.MaxPerRun <= 0 || rule.MaxPerHour <= 0)
        {
            problems.Add("SoulsRule: the rates must not be negative and MaxPerRun and MaxPerHour must be above 0.");
        }
        return new SoulsRule(rule.PerKill, rule.PerComboStep, rule.PerTenSecondsOutside, rule.CleanBonusPercent, rule.MaxPerRun, rule.MaxPerHour);
    }

    /// <summary>Instant or parallel runs must not pay more in an hour than one player playing at the rules' limits earns.</summary>
    private static void CheckHourlySouls(SoulsRule souls, RunRules runs, List<string> problems)
    {
        var honest = runs.HonestSoulsPerHour(souls);
        if (souls.MaxPerHour > honest)
        {
            problems.Add(string.Create(
                CultureInfo.InvariantCulture,
                $"SoulsRule: MaxPerHour ({souls.MaxPerHour}) is more than one player playing back to back at RunRules' limits can earn in an hour ({honest})."));
        }
    }

    private static RunRules? CheckRunRules(TitleFileRunRules? rules, List<string> problems)
    {
        if (rules is null)
        {
            problems.Add("RunRules is missing.");
            return null;
        }
        // MaxWaveNum divides by MinSecondsPerLevel, so 0 there would lift its limit to
        // int.MaxValue. The negated form also refuses NaN. A GraceSeconds of 0, also the value
        // when it is left out, is allowed.
        if (!(rules.MaxKillsPerSecond > 0 && rules.MinSecondsPerLevel > 0 && rules.GraceSeconds >= 0))
        {
            problems.Add("RunRules: MaxKillsPerSecond and MinSecondsPerLevel must be above 0 and GraceSeconds not negative.");
        }
        return new RunRules(rules.MaxKillsPerSecond, rules.MinSecondsPerLevel, rules.GraceSeconds);
    }

    /// <summary>
    /// Gives the item as the catalog answer shows it: RunStartLevel is left out, and an item with
    /// no bundle contents gets a null bundle, not an empty one.
    /// </summary>
    private static CatalogItem ToContract(CatalogEntry entry) => new(
        entry.ItemId,
        entry.DisplayName,
        entry.Description,
        entry.Prices,
        entry.UsageCount,
        entry.BundleItemIds.Count > 0 || entry.BundleCurrencies.Count > 0 ? new CatalogBundle(entry.BundleItemIds, entry.BundleCurrencies) : null,
        entry.RealMoney);
}
