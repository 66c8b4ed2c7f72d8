using Shirokage.Game.AI;
using Shirokage.Game.Content.Enemies;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Run;

/// <summary>
/// Everything one enemy type is: the name its objects carry (analytics name the damager by it), the level
/// it first arrives at and how many come then, its behaviour, how it is armed, its speed and attack delay,
/// its look and whether it is built heavy. The roster builds an enemy from this record alone.
/// </summary>
public sealed record EnemyDefinition
{
    public required GameManager.EnemyType Type { get; init; }

    /// <summary>The name of its objects and its template; a named type's is its value name.</summary>
    public required string Name { get; init; }

    /// <summary>The level that introduces it: that many are made anywhere in the arena, and from the next level it is drawn from its category's pool.</summary>
    public required int ArrivesAtLevel { get; init; }

    public int IntroductionSpawns { get; init; } = 1;

    /// <summary>Makes the behaviour component attached to each enemy of the type.</summary>
    public required Func<EnemyController> Behaviour { get; init; }

    public required EnemyArms Arms { get; init; }

    /// <summary>Running speed in units per second (the character's <c>MoveSpeed</c>).</summary>
    public required float MoveSpeed { get; init; }

    /// <summary>Seconds between aiming and striking, before its weapon's adjustment.</summary>
    public required float AttackDelay { get; init; }

    public required EnemyStyle Style { get; init; }

    /// <summary>A brute: built with <see cref="GameManager.BruteMoveSpeed"/> and <see cref="GameManager.BruteHealth"/> before its weapon.</summary>
    public bool Brute { get; init; }

    /// <summary>Its record of the scene's <c>enemyModels</c>, with a template of its own.</summary>
    public GameManager.EnemyData Model() => new(Type, EnemyTemplates.Create(Name, Style), MoveSpeed, AttackDelay);
}

/// <summary>
/// How an enemy type is armed: a coin is drawn for every enemy; <see cref="OnZero"/> is its weapon when
/// it shows 0, <see cref="OnOne"/> when it shows 1.
/// </summary>
public sealed record EnemyArms(EnemyArm OnZero, EnemyArm OnOne)
{
    /// <summary>The same weapon whatever the coin shows.</summary>
    public static EnemyArms Always(WeaponType weapon) => new(new EnemyArm(weapon), new EnemyArm(weapon));

    public EnemyArm For(int coin) => coin == 1 ? OnOne : OnZero;
}

/// <summary>One weapon an enemy may carry, and the reach it attacks from with it when that is not the controller's own.</summary>
public readonly record struct EnemyArm(WeaponType Weapon, float? AttackDistance = null);
