using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Arena;

/// <summary>
/// The root of the hand-made first arena. When it is created it puts its ambusher into its dormant slot,
/// a switched-off child, so the enemy neither hunts during the menus nor picks its hide spot before the
/// white areas are registered. Laying out level 1 detaches the enemy (which wakes it) and the white
/// areas, then removes this root.
/// </summary>
public sealed class FirstArenaLayout : Component
{
    /// <summary>The switched-off child that holds the enemy until the level begins.</summary>
    public SceneObject? DormantSlot;

    /// <summary>The enemy's character template.</summary>
    public Template<PlayerMovement>? EnemyTemplate;

    public WeaponDatabase.WeaponType EnemyWeapon = WeaponDatabase.WeaponType.Waki;

    /// <summary>Where the enemy stands in the layout before it jumps to its hide spot.</summary>
    public Vector3 EnemyPosition = new(0, 1, 4);

    /// <summary>The enemy's controller, once made.</summary>
    public AmbushAI? Enemy { get; private set; }

    protected override void OnCreate()
    {
        if (EnemyTemplate is null || DormantSlot is null)
        {
            World.Log.Error("The first arena has no enemy: its template or dormant slot is missing.");
            return;
        }
        var character = EnemyTemplate.Instantiate(World, DormantSlot.Transform);
        character.Transform.Position = EnemyPosition;
        var enemyObject = character.SceneObject;
        enemyObject.AddComponent(new StartingWeapon { Weapon = EnemyWeapon });
        Enemy = enemyObject.AddComponent(new AmbushAI { ControlledPlayer = character });
    }
}
