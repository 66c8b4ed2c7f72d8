using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Physics;

/// <summary>
/// A small arena seen from above (characters stand at y 0 with their capsule 0..2 high):
///   Player  capsule r 0.5 at the origin            (MainPlayer)
///   Enemy   capsule r 0.5 at (0, 0, 4)             (EnemyPlayer)
///   Flanker capsule r 0.5 at (1, 0, 8)             (EnemyPlayer) exactly 1 to the side of the z axis
///   Wall    box 1 x 2 x 10 centred (5, 1, 0): its face at x = 4.5   (Default)
///   Slant   box 4 x 2 x 1 at (0, 1, -6) turned 45 degrees about y     (Default)
///   Pillar  sphere r 1 at (-4, 0, 0), 2 high       (Default)
/// </summary>
internal sealed class QueryArena
{
    public QueryArena()
    {
        World = TestWorlds.Create();
        Player = Character("Player", Vector3.Zero, Layers.MainPlayer);
        Enemy = Character("Enemy", new Vector3(0, 0, 4), Layers.EnemyPlayer);
        Flanker = Character("Flanker", new Vector3(1, 0, 8), Layers.EnemyPlayer);
        Wall = World.CreateObject("Wall", new Vector3(5, 1, 0)).AddComponent(new BoxCollider { Size = new Vector3(1, 2, 10) });
        var slant = World.CreateObject("Slant", new Vector3(0, 1, -6));
        slant.Transform.Rotation = Rotations.Euler(0, 45, 0);
        Slant = slant.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 1) });
        Pillar = World.CreateObject("Pillar", new Vector3(-4, 0, 0)).AddComponent(new SphereCollider { Radius = 1 });
    }

    public GameWorld World { get; }
    public CapsuleCollider Player { get; }
    public CapsuleCollider Enemy { get; }
    public CapsuleCollider Flanker { get; }
    public BoxCollider Wall { get; }
    public BoxCollider Slant { get; }
    public SphereCollider Pillar { get; }

    public PhysicsWorld Physics => World.Physics;

    public static int Mask(string layers) => layers == "All" ? Layers.All : Layers.GetMask(layers.Split(','));

    public static string Names(IEnumerable<RaycastHit> hits) => string.Join(",", hits.Select(h => h.SceneObject.Name));

    private CapsuleCollider Character(string name, Vector3 position, int layer)
    {
        var character = World.CreateObject(name, position, layer);
        character.AddComponent<Rigidbody>().IsKinematic = true;
        return character.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
    }
}
