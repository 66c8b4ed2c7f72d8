namespace Shirokage.Game.Content.Buffs;

/// <summary>
/// The catalog item ids of the buffs. The backend's title file sells items under exactly these ids, and
/// inventory entries and analytics name the buffs by them; none starts like a soul pack or a bundle.
/// </summary>
public static class BuffCatalogIds
{
    public const string HealthUp = "buff.healthup";
    public const string DoubleDamage = "buff.doubledamage";
    public const string Revive = "buff.retry";
    public const string Skip = "buff.skip";

    public static IReadOnlyList<string> All { get; } = [HealthUp, DoubleDamage, Revive, Skip];
}
