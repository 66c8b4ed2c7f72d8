namespace Shirokage.Engine.Core;

/// <summary>The table of layer names and numbers. A scene object's layer selects which physics queries see it.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int MainPlayer = 9;
    public const int EnemyPlayer = 10;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["MainPlayer"] = MainPlayer,
        ["EnemyPlayer"] = EnemyPlayer,
    };

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var layer) ? layer : -1;

    /// <summary>The layer's name, or an empty text for a number without one.</summary>
    public static string LayerToName(int layer)
    {
        foreach (var (name, number) in ByName)
        {
            if (number == layer)
            {
                return name;
            }
        }
        return string.Empty;
    }

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>A mask that every layer passes.</summary>
    public const int All = ~0;
}
