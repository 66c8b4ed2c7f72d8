using Shirokage.Engine.Core;
using Shirokage.Game.Character;
using EnemyData = Shirokage.Game.Run.GameManager.EnemyData;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// The roster's records: each type's template, running speed and attack delay. The fighter runs at 10
/// units per second; the first enemies are far slower and announce their strikes, and each later type
/// runs faster and strikes sooner, the harder variants most of all. Brutes are slow and heavy but take two
/// hits. The weapon adjustments give the slower-reading blades more warning.
/// </summary>
public static class EnemyModels
{
    /// <summary>Added to the attack delay of an enemy with a wakizashi: its dash covers ground fast.</summary>
    public const float WakizashiDelayAdjustment = 0.15f;

    /// <summary>The naginata's thrust reaches far, so it waits a little longer.</summary>
    public const float NaginataDelayAdjustment = 0.1f;

    /// <summary>The odachi sweeps wide: the longest warning.</summary>
    public const float OdachiDelayAdjustment = 0.2f;

    /// <summary>(type, speed in units per second, attack delay in seconds), in the order the types arrive.</summary>
    public static IReadOnlyList<(EnemyType Type, float MoveSpeed, float AttackDelay)> Tuning { get; } =
    [
        (EnemyType.PatrolA, 4.5f, 0.6f),
        (EnemyType.StraightA, 4f, 0.55f),
        (EnemyType.RogueA, 5.5f, 0.4f),
        (EnemyType.BruteA, 3.5f, 0.65f),
        (EnemyType.StraightB, 5.5f, 0.4f),
        (EnemyType.ZigZagA, 5f, 0.5f),
        (EnemyType.PatrolB, 6f, 0.4f),
        (EnemyType.RogueB, 6.5f, 0.3f),
        (EnemyType.BruteB, 4.5f, 0.5f),
        (EnemyType.ZigZagB, 6.5f, 0.3f),
        (EnemyType.RogueC, 7f, 0.25f),
    ];

    /// <summary>One record per roster type, each with its own template named after the type.</summary>
    public static List<EnemyData> Build() =>
        [.. Tuning.Select(static t => new EnemyData(t.Type, Template(t.Type), t.MoveSpeed, t.AttackDelay))];

    private static Template<PlayerMovement> Template(EnemyType type) => EnemyTemplates.Create(type.ToString(), EnemyStyles.For(type));
}
