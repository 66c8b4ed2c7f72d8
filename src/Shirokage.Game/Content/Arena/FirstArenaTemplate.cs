using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Arena;

/// <summary>
/// Level 1, made by hand: four white areas, the first under the player's start, and one ambusher with a
/// wakizashi. The ambusher settles on the dark floor beside a disc, usually 6 units from the start, just
/// beyond the 5 units at which it gives chase, so the first fight opens with the player looking for it
/// rather than being struck at once; its strike is quick but announced by its run.
/// </summary>
public static class FirstArenaTemplate
{
    /// <summary>Where the player's character should stand when level 1 begins: inside the first disc, at the enemies' height.</summary>
    public static readonly Vector3 PlayerStart = new(0, 1, -4);

    /// <summary>The white areas of level 1 as (x, z, radius), in hierarchy order; the ambusher tries them in this order.</summary>
    public static readonly IReadOnlyList<(float X, float Z, float Radius)> Areas =
    [
        (0, -4, 3),
        (-7, 4, 3.5f),
        (7, 6, 3),
        (6, -10, 2.5f),
    ];

    /// <summary>The first-arena template, with its enemy made from <paramref name="enemy"/> (by default the standard enemy figure).</summary>
    public static Template<FirstArenaLayout> Create(Template<Character.PlayerMovement>? enemy = null)
    {
        var discMaterial = ArenaLook.WhiteArea();
        var enemyTemplate = enemy ?? EnemyTemplates.Create("Ambusher");
        return new("FirstArea", world =>
        {
            var root = new SceneObject(world, "FirstArea", Layers.Default);
            foreach (var (x, z, radius) in Areas)
            {
                var area = WhiteAreaTemplate.Build(world, discMaterial);
                area.Transform.SetParent(root.Transform, keepWorldPosition: false);
                area.Initialize(radius, new Vector3(x, 0, z), Vector3.Zero);
            }
            var slot = root.CreateChild("DormantEnemy");
            slot.SetActive(false);
            return root.AddComponent(new FirstArenaLayout
            {
                DormantSlot = slot,
                EnemyTemplate = enemyTemplate,
                EnemyWeapon = WeaponDatabase.WeaponType.Waki,
            });
        });
    }
}
