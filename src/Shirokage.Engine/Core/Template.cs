using System.Numerics;

namespace Shirokage.Engine.Core;

/// <summary>
/// A factory for an object graph. Each copy builds a fresh graph; its creation hooks run once the
/// factory has wired it. The factory answers the component the copy is reached through.
/// </summary>
public sealed class Template<T>(string name, Func<GameWorld, T> build) where T : Component
{
    public string Name { get; } = name;

    public T Instantiate(GameWorld world) => Create(world, null, null, null);

    public T Instantiate(GameWorld world, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Create(world, position, rotation, parent);

    public T Instantiate(GameWorld world, Transform parent) => Create(world, null, null, parent);

    private T Create(GameWorld world, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        var marker = world.Loop.PendingMarker;
        var root = build(world);
        var rootTransform = root.Transform;
        while (rootTransform.Parent is not null && !rootTransform.Parent.SceneObject.IsLive)
        {
            rootTransform = rootTransform.Parent;
        }
        if (parent is not null)
        {
            rootTransform.ApplyParent(parent, keepWorldPosition: false);
        }
        if (position is { } p)
        {
            rootTransform.Position = p;
        }
        if (rotation is { } r)
        {
            rootTransform.Rotation = r;
        }
        world.Loop.SpawnSince(marker, parent?.SceneObject.Scene ?? world.Scenes.ActiveScene);
        return root;
    }
}
