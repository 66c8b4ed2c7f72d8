namespace Shirokage.Game.Run;

/// <summary>One buff kind as authored.</summary>
public sealed record BuffData
{
    /// <summary>The buff's catalog item id; also matches inventory entries and names the buff in analytics.</summary>
    public required string BuffID { get; init; }
    public required BuffDatabase.BuffType Type { get; init; }

    /// <summary>Picture id in the shop, on the selection screen and on the in-game buff row.</summary>
    public string? UIImage { get; init; }

    /// <summary>Price in souls while not logged in; the catalog's price replaces it when logged in.</summary>
    public required int Price { get; init; }
    public required string Name { get; init; }
    public required string Description { get; init; }

    /// <summary>Strength, meaning per kind: health added, damage percentage, or level to skip to.</summary>
    public required int BuffValue { get; init; }

    /// <summary>Offered while not logged in.</summary>
    public required bool ShowOffline { get; init; }
}
