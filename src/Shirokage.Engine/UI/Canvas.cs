using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.UI;

/// <summary>
/// The root of a tree of widgets, laid out in a fixed portrait space of 1080 x 1920 units that the host
/// scales into the letterboxed viewport. Canvases with a higher <see cref="SortOrder"/> draw on top and
/// take the pointer first; within a canvas, later objects in the hierarchy draw over earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>The whole canvas in canvas units.</summary>
    public static CanvasRect FullRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    public int SortOrder { get; set; }

    /// <summary>Order of enabling, which breaks ties between equal sort orders (later on top).</summary>
    internal long EnableIndex { get; set; }

    protected internal override void OnEnable() => World.UI.Register(this);

    protected internal override void OnDisable() => World.UI.Unregister(this);

    /// <summary>Makes a live canvas object at the root of the active scene.</summary>
    public static Canvas Create(GameWorld world, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sceneObject = new SceneObject(world, name);
        var canvas = sceneObject.AddComponent(new Canvas { SortOrder = sortOrder });
        world.Spawn(sceneObject);
        return canvas;
    }
}
