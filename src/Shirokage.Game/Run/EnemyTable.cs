using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Run;

/// <summary>
/// The enemy definitions the roster builds from, checked when the table is made: every named
/// <see cref="EnemyType"/> but <c>None</c> has exactly one, each belongs to a category, and no two arrive
/// at the same level. A wrong table is refused at once with every problem named, so a missing or
/// misplaced type cannot pass unnoticed into a run.
/// </summary>
public sealed class EnemyTable
{
    /// <summary>Level 1 is the first arena's; types arrive from level 2 on.</summary>
    public const int FirstArrivalLevel = 2;

    private readonly Dictionary<EnemyType, EnemyDefinition> byType = [];
    private readonly Dictionary<int, EnemyDefinition> byArrival = [];

    public EnemyTable(IEnumerable<EnemyDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        All = [.. definitions];
        var problems = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var definition in All)
        {
            var type = definition.Type;
            if (!byType.TryAdd(type, definition))
            {
                problems.Add($"{type} has more than one definition");
            }
            if (type <= EnemyType.None || (!RosterSchedule.IsCategoryB(type) && !RosterSchedule.IsCategoryC(type)))
            {
                problems.Add($"{type} belongs to neither category (values from 1 below {GameManager.CATBEnd} are B, from {GameManager.CATBEnd} below {GameManager.CATCEnd} C), so it would never be drawn");
            }
            if (Enum.IsDefined(type) && definition.Name != type.ToString())
            {
                problems.Add($"{type} is named '{definition.Name}'; a named type keeps its value name");
            }
            if (string.IsNullOrWhiteSpace(definition.Name) || !names.Add(definition.Name))
            {
                problems.Add($"{type}'s name '{definition.Name}' is empty or taken");
            }
            if (definition.ArrivesAtLevel < FirstArrivalLevel)
            {
                problems.Add($"{type} arrives at level {definition.ArrivesAtLevel}; types arrive from level {FirstArrivalLevel} on");
            }
            else if (!byArrival.TryAdd(definition.ArrivesAtLevel, definition))
            {
                problems.Add($"{type} and {byArrival[definition.ArrivesAtLevel].Type} both arrive at level {definition.ArrivesAtLevel}; a level introduces one type");
            }
            if (definition.IntroductionSpawns < 1)
            {
                problems.Add($"{type} arrives with {definition.IntroductionSpawns} spawns; at least one comes");
            }
        }
        foreach (var type in Enum.GetValues<EnemyType>())
        {
            if (type != EnemyType.None && !byType.ContainsKey(type))
            {
                problems.Add($"{type} has no definition");
            }
        }
        if (problems.Count > 0)
        {
            throw new ArgumentException("The enemy table is wrong: " + string.Join("; ", problems) + ".", nameof(definitions));
        }
    }

    /// <summary>The definitions in the order given (the order the types arrive in, by convention).</summary>
    public IReadOnlyList<EnemyDefinition> All { get; }

    /// <summary>The definition of the type; a type without one (<c>None</c> among them) is refused by name.</summary>
    public EnemyDefinition this[EnemyType type] =>
        byType.TryGetValue(type, out var definition)
            ? definition
            : throw new ArgumentOutOfRangeException(nameof(type), type, $"No enemy definition for {type}: only the types of the enemy table can be built.");

    /// <summary>The type the level introduces, if any.</summary>
    public EnemyDefinition? ArrivingAt(int level) => byArrival.GetValueOrDefault(level);

    /// <summary>The scene's <c>enemyModels</c>: one record per definition, each with its own template.</summary>
    public List<GameManager.EnemyData> Models() => [.. All.Select(static d => d.Model())];
}
