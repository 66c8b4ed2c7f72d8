using System.Reflection;
using Shirokage.Engine.Core;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>
/// Forgets the game's registered instances (static fields and auto-properties holding a component), so a
/// test's fresh world registers its own, as a new start of the game would: the managers refuse to register
/// while an earlier world's instance is still live.
/// </summary>
internal static class GameInstances
{
    private static readonly Lazy<FieldInfo[]> Fields = new(() =>
        [.. typeof(GameManager).Assembly.GetTypes()
            .Where(static t => !t.ContainsGenericParameters)
            .SelectMany(static t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(static f => !f.IsLiteral && !f.IsInitOnly && typeof(Component).IsAssignableFrom(f.FieldType))]);

    public static void Clear()
    {
        foreach (var field in Fields.Value)
        {
            field.SetValue(null, null);
        }
    }
}
