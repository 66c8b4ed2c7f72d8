using System.Numerics;
using Shirokage.Engine.Scenes;

namespace Shirokage.Engine.Core;

/// <summary>
/// A named thing in a scene: a transform, a layer, an active flag and its components. Objects are made
/// by scene builders and templates; they become live (their creation hooks run) when the builder or
/// template that made them has finished wiring them.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    // Kept up to date by every switch and re-parenting (RefreshActiveInHierarchy), so the frame's many
    // reads of it never climb the parent chain.
    private bool activeInHierarchy = true;

    public SceneObject(GameWorld world, string name, int layer = Layers.Default)
    {
        World = world;
        Name = name;
        Layer = layer;
        Transform = new Transform(this);
        world.Loop.NotePending(this);
    }

    public GameWorld World { get; }
    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Its creation hooks have run and it takes part in frames.</summary>
    public bool IsLive
    {
        get => isLive;
        internal set
        {
            if (isLive != value)
            {
                isLive = value;
                RefreshComponents();
            }
        }
    }

    private bool isLive;

    /// <summary>Destroyed: removed from its scene; every reference to it is stale.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A destroy is queued for the end of the frame (or after a delay).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Picked for the batch being spawned (see <see cref="FrameLoop"/>'s Spawn); false between spawns.</summary>
    internal bool SpawnMark { get; set; }

    /// <summary>Kept when a single scene load replaces the scenes.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Switches the object on or off; components below it get enable or disable hooks at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var before = activeInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        var after = activeInHierarchy;
        if (IsLive && !IsDestroyed && before != after)
        {
            PropagateActiveChange(after);
        }
    }

    /// <summary>
    /// Works this object's active-in-hierarchy state out again from its own flag and its parent's state,
    /// and carries a change down to every object below it. Unchanged, the objects below are already right.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = activeSelf && (Transform.Parent is not { } parent || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        RefreshComponents();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    private void RefreshComponents()
    {
        for (var i = 0; i < components.Count; i++)
        {
            components[i].RefreshActiveAndEnabled();
        }
    }

    internal void PropagateActiveChange(bool nowActive)
    {
        if (!activeSelf && nowActive)
        {
            return;
        }
        foreach (var component in components.ToArray())
        {
            if (!component.Enabled)
            {
                continue;
            }
            if (nowActive)
            {
                World.Loop.InvokeEnable(component);
            }
            else
            {
                // Sequences belong to active objects: switching the object off ends them.
                component.StopSequences();
                World.Loop.InvokeDisable(component);
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.activeSelf && child.SceneObject.IsLive)
            {
                child.SceneObject.PropagateActiveChange(nowActive);
            }
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; on a live object its creation (and enable) hooks run at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        }
        component.Attach(this);
        components.Add(component);
        World.HierarchyVersion++;
        if (IsLive)
        {
            World.Loop.Register(component);
            World.Loop.InvokeCreate(component);
            if (component.Enabled && ActiveInHierarchy)
            {
                World.Loop.InvokeEnable(component);
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>The first match on this object or below it, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every match on this object and below it, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(found, includeInactive);
        }
    }

    /// <summary>The first match on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Makes a child object under this one; it becomes live with this object (or at once if this is live).</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default, int? layer = null)
    {
        var child = new SceneObject(World, name, layer ?? Layer);
        child.Transform.ApplyParent(Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = localPosition;
        if (IsLive)
        {
            World.Spawn(child);
        }
        return child;
    }

    /// <summary>Sets the layer of this object and every object below it.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetLayerRecursively(layer);
        }
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        World.HierarchyVersion++;
    }

    public override string ToString() => Name;
}
