namespace Shirokage.Game.Run;

/// <summary>
/// The levels at which the enemy counts rise and new enemy types arrive. A level sets the counts it names
/// and may introduce one type, made that many times on its introduction level (anywhere in the arena);
/// from the next level on the type is drawn at random from its category's pool.
/// </summary>
public static class RosterSchedule
{
    /// <summary>One level's entry: the counts it sets (none keeps them) and the type it introduces with its number of spawns.</summary>
    public readonly record struct Entry(int Level, int? BEnemies, int? CEnemies, GameManager.EnemyType Introduced, int Spawns);

    private static readonly Dictionary<int, Entry> Entries = new Entry[]
    {
        new(2, 2, null, GameManager.EnemyType.PatrolA, 2),
        new(4, 3, null, GameManager.EnemyType.StraightA, 1),
        new(6, null, 1, GameManager.EnemyType.RogueA, 1),
        new(7, null, null, GameManager.EnemyType.BruteA, 1),
        new(10, null, 2, GameManager.EnemyType.StraightB, 1),
        new(12, 4, null, GameManager.EnemyType.ZigZagA, 1),
        new(14, 5, null, GameManager.EnemyType.None, 0),
        new(15, null, null, GameManager.EnemyType.PatrolB, 1),
        new(17, null, 3, GameManager.EnemyType.RogueB, 1),
        new(19, null, null, GameManager.EnemyType.BruteB, 1),
        new(21, null, null, GameManager.EnemyType.ZigZagB, 1),
        new(22, 6, null, GameManager.EnemyType.None, 0),
        new(25, null, 4, GameManager.EnemyType.RogueC, 1),
        new(30, 7, null, GameManager.EnemyType.None, 0),
        new(37, null, 5, GameManager.EnemyType.None, 0),
        new(45, 8, null, GameManager.EnemyType.None, 0),
    }.ToDictionary(static e => e.Level);

    /// <summary>The entry of the level; false for a level that changes nothing.</summary>
    public static bool TryGet(int level, out Entry entry) => Entries.TryGetValue(level, out entry);

    /// <summary>Category B: the patrol, straight and zig-zag types.</summary>
    public static bool IsCategoryB(GameManager.EnemyType type) => type < (GameManager.EnemyType)GameManager.CATBEnd;

    /// <summary>Category C: the rogue and brute types.</summary>
    public static bool IsCategoryC(GameManager.EnemyType type) =>
        type >= (GameManager.EnemyType)GameManager.CATBEnd && type < (GameManager.EnemyType)GameManager.CATCEnd;
}
