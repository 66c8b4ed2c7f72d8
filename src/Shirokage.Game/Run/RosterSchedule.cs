namespace Shirokage.Game.Run;

/// <summary>
/// The levels at which the enemy counts rise. Which type a level introduces is its definition's
/// (<see cref="EnemyDefinition.ArrivesAtLevel"/>, in the run's <see cref="EnemyTable"/>).
/// </summary>
public static class RosterSchedule
{
    /// <summary>One level's counts: each that it names is set, one it leaves out is kept.</summary>
    public readonly record struct Entry(int Level, int? BEnemies, int? CEnemies);

    private static readonly Dictionary<int, Entry> Entries = new Entry[]
    {
        new(2, 2, null),
        new(4, 3, null),
        new(6, null, 1),
        new(10, null, 2),
        new(12, 4, null),
        new(14, 5, null),
        new(17, null, 3),
        new(22, 6, null),
        new(25, null, 4),
        new(30, 7, null),
        new(37, null, 5),
        new(45, 8, null),
    }.ToDictionary(static e => e.Level);

    /// <summary>The counts the level sets; false for a level that changes neither.</summary>
    public static bool TryGet(int level, out Entry entry) => Entries.TryGetValue(level, out entry);

    /// <summary>Category B: the patrol, straight and zig-zag types.</summary>
    public static bool IsCategoryB(GameManager.EnemyType type) => type < (GameManager.EnemyType)GameManager.CATBEnd;

    /// <summary>Category C: the rogue and brute types.</summary>
    public static bool IsCategoryC(GameManager.EnemyType type) =>
        type >= (GameManager.EnemyType)GameManager.CATBEnd && type < (GameManager.EnemyType)GameManager.CATCEnd;
}
