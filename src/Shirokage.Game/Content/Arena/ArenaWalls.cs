using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Arena;

/// <summary>
/// The four walls round the floor, on the "Default" layer (the wakizashi's dash stops at them). Each
/// stands just outside the floor's edge and sinks below the floor while menus show.
/// </summary>
public static class ArenaWalls
{
    /// <summary>Thickness of a wall.</summary>
    public const float Thickness = 1;

    /// <summary>Height of a wall; raised, it stands from below the floor to above the characters' heads.</summary>
    public const float Height = 3;

    /// <summary>
    /// Makes the four walls round a floor of the given full size; hand them to the run controller's
    /// <c>Walls</c>. Like every object a builder makes, they are created when the builder finishes (or
    /// when spawned).
    /// </summary>
    public static List<WallManager> Create(GameWorld world, float arenaSize = ArenaFloor.Size)
    {
        ArgumentNullException.ThrowIfNull(world);
        var half = arenaSize / 2;
        var offset = half + (Thickness / 2);
        var length = arenaSize + (2 * Thickness);
        var material = ArenaLook.Wall();
        return
        [
            Wall(world, "WallNorth", new Vector3(0, 0, offset), new Vector3(length, Height, Thickness), material),
            Wall(world, "WallSouth", new Vector3(0, 0, -offset), new Vector3(length, Height, Thickness), material),
            Wall(world, "WallEast", new Vector3(offset, 0, 0), new Vector3(Thickness, Height, length), material),
            Wall(world, "WallWest", new Vector3(-offset, 0, 0), new Vector3(Thickness, Height, length), material),
        ];
    }

    private static WallManager Wall(GameWorld world, string name, Vector3 position, Vector3 size, Material material)
    {
        var wall = new SceneObject(world, name, Layers.Default);
        wall.Transform.LocalPosition = position;
        wall.Transform.LocalScale = size;
        wall.AddComponent(new BoxCollider { Size = Vector3.One });
        wall.AddComponent(new MeshRenderer { Mesh = Mesh.Box, Material = material });
        return wall.AddComponent<WallManager>();
    }
}
