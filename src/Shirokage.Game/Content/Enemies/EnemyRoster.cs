using Shirokage.Game.AI;
using Shirokage.Game.Run;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// The eleven enemy types, one definition each, in the order they arrive. The fighter runs at 10 units
/// per second; the first enemies are far slower and announce their strikes, and each later type runs
/// faster and strikes sooner, the harder variants most of all. Brutes are slow and heavy but take two
/// hits. Patrollers carry a naginata or a wakizashi; chargers (straight and zig-zag) an odachi, which
/// they close in with before the wide sweep, or a wakizashi.
/// </summary>
public static class EnemyRoster
{
    private static readonly EnemyArms Patroller = new(new EnemyArm(WeaponType.Waki), new EnemyArm(WeaponType.Naginata));
    private static readonly EnemyArms Charger = new(new EnemyArm(WeaponType.Waki), new EnemyArm(WeaponType.Odachi, GameManager.OdachiChargerAttackDistance));

    public static EnemyTable Table { get; } = new(
    [
        Define(EnemyType.PatrolA, 2, static () => new PatrolAI(), Patroller, 4.5f, 0.6f, EnemyStyles.PatrolA) with { IntroductionSpawns = 2 },
        Define(EnemyType.StraightA, 4, static () => new StraightAI(), Charger, 4f, 0.55f, EnemyStyles.StraightA),
        Define(EnemyType.RogueA, 6, static () => new StraightAI(), EnemyArms.Always(WeaponType.Waki), 5.5f, 0.4f, EnemyStyles.RogueA),
        Define(EnemyType.BruteA, 7, static () => new ZigZagAI(), EnemyArms.Always(WeaponType.Naginata), 3.5f, 0.65f, EnemyStyles.BruteA) with { Brute = true },
        Define(EnemyType.StraightB, 10, static () => new StraightAI(), Charger, 5.5f, 0.4f, EnemyStyles.StraightB),
        Define(EnemyType.ZigZagA, 12, static () => new ZigZagAI(), Charger, 5f, 0.5f, EnemyStyles.ZigZagA),
        Define(EnemyType.PatrolB, 15, static () => new PatrolAI(), Patroller, 6f, 0.4f, EnemyStyles.PatrolB),
        Define(EnemyType.RogueB, 17, static () => new StraightAI(), EnemyArms.Always(WeaponType.Odachi), 6.5f, 0.3f, EnemyStyles.RogueB),
        Define(EnemyType.BruteB, 19, static () => new StraightAI(), EnemyArms.Always(WeaponType.Odachi), 4.5f, 0.5f, EnemyStyles.BruteB) with { Brute = true },
        Define(EnemyType.ZigZagB, 21, static () => new ZigZagAI(), Charger, 6.5f, 0.3f, EnemyStyles.ZigZagB),
        Define(EnemyType.RogueC, 25, static () => new StraightAI(), EnemyArms.Always(WeaponType.Naginata), 7f, 0.25f, EnemyStyles.RogueC),
    ]);

    private static EnemyDefinition Define(EnemyType type, int level, Func<EnemyController> behaviour, EnemyArms arms, float moveSpeed, float attackDelay, EnemyStyle style) => new()
    {
        Type = type,
        Name = type.ToString(),
        ArrivesAtLevel = level,
        Behaviour = behaviour,
        Arms = arms,
        MoveSpeed = moveSpeed,
        AttackDelay = attackDelay,
        Style = style,
    };
}
