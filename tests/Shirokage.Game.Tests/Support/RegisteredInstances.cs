using System.Reflection;
using Shirokage.Engine.Core;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Support;

/// <summary>
/// Forgets every registered instance of the game (the static fields and auto-properties that hold a
/// component), so each test's fresh game registers its own, as a new start of the game would.
/// </summary>
public static class RegisteredInstances
{
    private static readonly Lazy<FieldInfo[]> Fields = new(FindFields);

    public static void Clear()
    {
        RegisteredInstanceSlots.ClearShared();
        foreach (var field in Fields.Value)
        {
            field.SetValue(null, null);
        }
    }

    private static FieldInfo[] FindFields() =>
        [.. typeof(GameManager).Assembly.GetTypes()
            .Where(static t => !t.ContainsGenericParameters)
            .SelectMany(static t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(static f => !f.IsLiteral && !f.IsInitOnly && typeof(Component).IsAssignableFrom(f.FieldType))];
}
