namespace Shirokage.Game.Run;

/// <summary>The buff table: one record per buff kind; its order is the order of the shop's rows.</summary>
public sealed class BuffDatabase
{
    public enum BuffType
    {
        None = 0,
        HealthUp = 1,
        DoubleDamage = 2,
        Retry = 3,
        Skip = 4,
    }

    public List<BuffData> BuffsData { get; init; } = [];
}
