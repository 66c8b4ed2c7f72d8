using System.Diagnostics.CodeAnalysis;

namespace Shirokage.Engine.Core;

/// <summary>What a later instance of a one-instance class does when it finds the first still live.</summary>
public enum SecondInstance
{
    /// <summary>It removes the whole object it came on (a manager's own object, made again with its scene).</summary>
    RemovesItsObject,

    /// <summary>It removes only itself and leaves the object it was placed on.</summary>
    RemovesItself,
}

/// <summary>
/// The registered instance of a class with one live instance (<see cref="RegisteredInstance{T}"/>): the
/// first to be created claims the slot, and a service that outlives scenes survives scene loads from then
/// on; a later one that finds it still live removes itself; one that ends frees the slot only when it is
/// the one registered, so a removed newcomer never unregisters the first.
/// </summary>
public static class LiveInstance
{
    /// <summary>The component's object is in the world and not destroyed.</summary>
    public static bool IsLive([NotNullWhen(true)] Component? component) =>
        component is not null && component.SceneObject.IsLive && !component.SceneObject.IsDestroyed;

    /// <summary>
    /// Registers <paramref name="self"/> as its class's instance and answers true; or, when another live
    /// instance is registered (of the same world only, with <paramref name="sameWorldOnly"/>), removes
    /// <paramref name="self"/> as <paramref name="second"/> says and answers false: its creation ends there.
    /// </summary>
    public static bool Claim<T>(T self, bool surviveSceneLoads, SecondInstance second = SecondInstance.RemovesItsObject, bool sameWorldOnly = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(self);
        if (RegisteredInstance<T>.Value is { } live && live != self && (!sameWorldOnly || live.World == self.World) && IsLive(live))
        {
            if (second == SecondInstance.RemovesItsObject)
            {
                self.World.Destroy(self.SceneObject);
            }
            else
            {
                self.DestroySelf();
            }
            return false;
        }
        if (surviveSceneLoads)
        {
            self.World.SurviveSceneLoads(self.SceneObject);
        }
        RegisteredInstance<T>.Value = self;
        return true;
    }

    /// <summary>Frees the slot when <paramref name="self"/> holds it, and answers whether it did.</summary>
    public static bool Release<T>(T self)
        where T : Component
    {
        if (RegisteredInstance<T>.Value != self)
        {
            return false;
        }
        RegisteredInstance<T>.Value = null;
        return true;
    }
}
