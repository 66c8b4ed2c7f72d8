using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Shirokage.Engine.Core;

/// <summary>The per-frame hooks a kind of component has its own code for.</summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
}

/// <summary>
/// Which per-frame hooks each kind of component overrides, looked up once per kind. The frame loop
/// visits a component in a phase only when its kind has that phase's hook: most components of a
/// character (renderers, colliders, bodies) have none, and visiting them each frame only to call an
/// empty method was most of the loop's cost in a crowd.
/// </summary>
internal static class ComponentPhaseTable
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> Kinds = new();

    public static ComponentPhases Of(Component component)
    {
        var type = component.GetType();
        return Kinds.TryGetValue(type, out var phases) ? phases : Kinds.GetOrAdd(type, Find(type));
    }

    private static ComponentPhases Find([DynamicallyAccessedMembers(Component.Hooks)] Type type)
    {
        var phases = ComponentPhases.None;
        if (Overrides(type, nameof(Component.OnFrame)))
        {
            phases |= ComponentPhases.Frame;
        }
        if (Overrides(type, nameof(Component.OnLateFrame)))
        {
            phases |= ComponentPhases.LateFrame;
        }
        if (Overrides(type, nameof(Component.OnPhysicsStep)))
        {
            phases |= ComponentPhases.PhysicsStep;
        }
        return phases;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.Hooks)] Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
