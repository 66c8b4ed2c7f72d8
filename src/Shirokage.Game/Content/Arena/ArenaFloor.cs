using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Arena;

/// <summary>
/// The arena floor. Its scale is the arena's full width and depth, from which the run controller takes
/// the arena's size. 30 x 30 keeps every fixed bound of the enemies (waypoints within ±14, hide spots
/// within ±15) on the floor, and the gameplay camera's side clamp of ±7.8 still shows the walls at the
/// edges of a portrait view.
/// </summary>
public static class ArenaFloor
{
    /// <summary>Full width and depth of the arena in world units.</summary>
    public const float Size = 30;

    /// <summary>Makes the floor object; hand its transform to the run controller's <c>FightArea</c>. Created when its builder finishes (or when spawned).</summary>
    public static SceneObject Create(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var floor = new SceneObject(world, "FightArea", Layers.Default);
        floor.Transform.LocalScale = new Vector3(Size, 1, Size);
        floor.AddComponent(new MeshRenderer { Mesh = Mesh.Plane, Material = ArenaLook.Floor() });
        return floor;
    }
}
