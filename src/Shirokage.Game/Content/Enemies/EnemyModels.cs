using Shirokage.Game.Run;
using EnemyData = Shirokage.Game.Run.GameManager.EnemyData;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// The scene's enemy records, made from the enemy definitions (<see cref="EnemyRoster"/>), and the
/// delay adjustments by weapon: the slower-reading blades give more warning.
/// </summary>
public static class EnemyModels
{
    /// <summary>Added to the attack delay of an enemy with a wakizashi: its dash covers ground fast.</summary>
    public const float WakizashiDelayAdjustment = 0.15f;

    /// <summary>The naginata's thrust reaches far, so it waits a little longer.</summary>
    public const float NaginataDelayAdjustment = 0.1f;

    /// <summary>The odachi sweeps wide: the longest warning.</summary>
    public const float OdachiDelayAdjustment = 0.2f;

    /// <summary>One record per type of the table (the roster's own by default), each with its own template named after the type.</summary>
    public static List<EnemyData> Build(EnemyTable? table = null) => (table ?? EnemyRoster.Table).Models();
}
