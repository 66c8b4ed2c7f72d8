using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shirokage.Backend.Title;

// The title file as written; TitleConfiguration is what is left once it has been checked.

internal sealed class TitleFile
{
    public List<TitleFileItem>? Catalog { get; set; }

    public List<TitleFileCurrency>? VirtualCurrencies { get; set; }

    public List<string>? Statistics { get; set; }

    public Dictionary<string, string>? TitleData { get; set; }

    public List<TitleFileDropTier>? DropTable { get; set; }

    public TitleFileSoulsRule? SoulsRule { get; set; }

    public TitleFileRunRules? RunRules { get; set; }
}

internal sealed class TitleFileItem
{
    public string? ItemId { get; set; }

    public string? DisplayName { get; set; }

    public string? Description { get; set; }

    public Dictionary<string, int>? Prices { get; set; }

    /// <summary>
    /// Null makes the item a lasting one and a number makes it a consumable; the loader refuses 0
    /// or less.
    /// </summary>
    public int? UsageCount { get; set; }

    public TitleFileBundle? Bundle { get; set; }

    public bool RealMoney { get; set; }

    public int? RunStartLevel { get; set; }
}

internal sealed class TitleFileBundle
{
    public List<string>? ItemIds { get; set; }

    public Dictionary<string, int>? VirtualCurrencies { get; set; }
}

internal sealed class TitleFileCurrency
{
    public string? Code { get; set; }

    public int InitialDeposit { get; set; }

    /// <summary>
    /// Left out, this means no cap short of int.MaxValue; a plain 0 would fail the loader's Maximum
    /// &gt; 0 rule.
    /// </summary>
    public int Maximum { get; set; } = int.MaxValue;
}

internal sealed class TitleFileDropTier
{
    public int FromWave { get; set; }

    public int DropChancePercent { get; set; }

    public List<TitleFileDropItem>? Items { get; set; }
}

internal sealed class TitleFileDropItem
{
    public string? ItemId { get; set; }

    public int Weight { get; set; }
}

internal sealed class TitleFileSoulsRule
{
    public int PerKill { get; set; }

    public int PerComboStep { get; set; }

    public int PerTenSecondsOutside { get; set; }

    public int CleanBonusPercent { get; set; }

    public int MaxPerRun { get; set; }

    public int MaxPerHour { get; set; }
}

internal sealed class TitleFileRunRules
{
    public double MaxKillsPerSecond { get; set; }

    public double MinSecondsPerLevel { get; set; }

    public double GraceSeconds { get; set; }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TitleFile))]
internal sealed partial class TitleFileJsonContext : JsonSerializerContext;
