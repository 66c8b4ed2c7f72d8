using Shirokage.Game.Character;
using Shirokage.Game.Run;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Content.Weapons;

/// <summary>
/// The weapon definitions, in the order the weapon page lists them, checked when the table is made:
/// every named <see cref="WeaponType"/> has exactly one, a named weapon's text is its value name, and no
/// two share a text, a picture or an unlock key. A wrong table is refused at once with every problem named.
/// </summary>
public sealed class WeaponTable
{
    private readonly Dictionary<WeaponType, WeaponDefinition> byType = [];
    private readonly Dictionary<string, WeaponDefinition> byText = new(StringComparer.Ordinal);

    public WeaponTable(IEnumerable<WeaponDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        All = [.. definitions];
        var problems = new List<string>();
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var definition in All)
        {
            var type = definition.Type;
            if (!byType.TryAdd(type, definition))
            {
                problems.Add($"{type} has more than one definition");
            }
            if (Enum.IsDefined(type) && definition.TextName != type.ToString())
            {
                problems.Add($"{type}'s text is '{definition.TextName}'; a named weapon's text is its value name");
            }
            if (string.IsNullOrWhiteSpace(definition.TextName) || !byText.TryAdd(definition.TextName, definition))
            {
                problems.Add($"{type}'s text '{definition.TextName}' is empty or taken");
            }
            if (string.IsNullOrEmpty(definition.Picture.Id) || !pictures.Add(definition.Picture.Id))
            {
                problems.Add($"{type}'s picture '{definition.Picture.Id}' is empty or taken");
            }
            if (definition.Unlock is { } rule && !keys.Add(rule.Key))
            {
                problems.Add($"{type}'s unlock key '{rule.Key}' is taken");
            }
        }
        foreach (var type in Enum.GetValues<WeaponType>())
        {
            if (!byType.ContainsKey(type))
            {
                problems.Add($"{type} has no definition");
            }
        }
        if (problems.Count > 0)
        {
            throw new ArgumentException("The weapon table is wrong: " + string.Join("; ", problems) + ".", nameof(definitions));
        }
        TextNames = [.. All.Select(static d => d.TextName)];
        UnlockRules = [.. All.Select(static d => d.Unlock).OfType<WeaponUnlockRule>()];
    }

    /// <summary>The definitions in weapon-page order.</summary>
    public IReadOnlyList<WeaponDefinition> All { get; }

    /// <summary>Every weapon's text, in table order: what the service accepts as the weapon of a run.</summary>
    public IReadOnlyList<string> TextNames { get; }

    /// <summary>The unlock rules of the weapons that have one, in table order.</summary>
    public IReadOnlyList<WeaponUnlockRule> UnlockRules { get; }

    /// <summary>The definition of the type, or none.</summary>
    public WeaponDefinition? Find(WeaponType type) => byType.GetValueOrDefault(type);

    /// <summary>The definition with the text (exact and case-sensitive), or none.</summary>
    public WeaponDefinition? Find(string text) => byText.GetValueOrDefault(text);

    /// <summary>The weapon's text; a type without a definition is refused by name.</summary>
    public string TextOf(WeaponType type) =>
        Find(type)?.TextName ?? throw new ArgumentOutOfRangeException(nameof(type), type, $"No weapon definition for {type}.");

    /// <summary>
    /// The weapon's text as events and reports name it: its definition's, or the value's number when the
    /// table has none (an event never fails over the name of a weapon).
    /// </summary>
    public string TextOrNumber(WeaponType type) => Find(type)?.TextName ?? type.ToString();

    /// <summary>The scene's weapon table: one record per definition, its type and picture set from the definition.</summary>
    public WeaponDatabase Database() => new()
    {
        Definitions = this,
        WeaponList = [.. All.Select(static d => d.Record() with { Type = d.Type, UIImage = d.Picture.Id })],
    };
}
