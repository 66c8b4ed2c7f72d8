using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Support;

/// <summary>
/// A fifth weapon that only the tests have, made through a weapon definition and nothing else: a
/// sickle that cuts, at once, everything within its reach in front of its owner. Its value has no name
/// in <see cref="WeaponType"/>: an enum holds any number of its underlying type, so a definition keyed by
/// the unnamed value 4 is a weapon the game does not ship.
/// </summary>
internal sealed class Kama : BaseWeapon
{
    public const WeaponType KamaType = (WeaponType)4;

    public const float Reach = 2;

    /// <summary>Five kills in one run with the wakizashi in hand.</summary>
    public static WeaponUnlockRule Rule { get; } = new("KamaUnlock", 5, [WeaponType.Waki]);

    public static WeaponDefinition Sickle { get; } = new()
    {
        Type = KamaType,
        TextName = "Kama",
        Create = static () => new Kama(),
        Unlock = Rule,
        Record = static () => new WeaponData
        {
            WeaponModel = [Blade()],
            WeaponSocket = [CharacterSockets.RightHand],
            Name = "Kama",
            Description = "A sickle: release to cut everything close in front.",
            UnlockDescription = "Kill 5 enemies in one run with the Wakizashi.",
        },
        Picture = new("weapon.kama", []),
        Sounds = new(SFX.G_Waki_Attack),
        Grip = FigureGrip.Wakizashi,
        EnemyDelayAdjustment = static _ => 0.05f,
    };

    /// <summary>The game's four weapons and the sickle.</summary>
    public static WeaponTable Table { get; } = new([.. WeaponDefinitions.Table.All, Sickle]);

    private readonly List<RaycastHit> hits = [];

    public Kama() => AttackDistance = Reach;

    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        AttachModels();
    }

    public override void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget)
    {
        if (OwningPlayer is not { isAttacking: false } owner)
        {
            return;
        }
        owner.isAttacking = true;
        Face(owner, direction);
        StartAttack(direction);
    }

    protected override void StartAttack(Vector3 direction)
    {
        var owner = OwningPlayer!;
        DamagedPlayers.Clear();
        var centre = owner.Transform.Position + (owner.Transform.Forward * (Reach / 2));
        owner.World.Physics.SphereCastAll(centre, Reach / 2, Vector3.Zero, 0, hits, TargetLayerMask);
        DamageHits(hits, owner.Transform.Forward);
        PlayAt(owner, Sounds.Strike);
        ReleaseOwner();
    }

    private static Template<MeshRenderer> Blade() => new("Kama", world =>
    {
        var blade = new SceneObject(world, "Kama");
        return blade.AddComponent(new MeshRenderer { Mesh = Mesh.Box, Material = new Material(ColorRgba.White) });
    });
}
