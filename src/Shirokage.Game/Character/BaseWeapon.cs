using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;

namespace Shirokage.Game.Character;

/// <summary>
/// The base of the four weapons: a plain object owned by one character, ticked by it every frame. It
/// attaches its models to the owner's sockets, runs the wind-up, strike and recovery cycle and hurts
/// each character at most once per attack.
/// </summary>
public abstract class BaseWeapon
{
    /// <summary>The socket name that means the owner's own transform.</summary>
    public const string RootSocket = "root";

    public PlayerMovement? OwningPlayer;
    public SceneObject?[] models = [];
    public float Damage = 1;
    public WeaponDatabase.WeaponType Type;

    /// <summary>What the weapon is: its unlock rule, sounds and the rest; set by <see cref="GameManager.CreateWeapon"/>.</summary>
    public WeaponDefinition? Definition;
    // Room for a strike's victims from the start, so a crowd's first strikes do not grow the list.
    public List<PlayerMovement> DamagedPlayers = new(VictimRoom);
    private const int VictimRoom = 4;
    public float AttackDistance = 3;
    public float WindUpTime;
    public float RecoveryTime;
    public float AimAssistAngle = 60;

    /// <summary>The layer mask a weapon hits: the player's weapons hit enemies only, enemies' weapons the player only.</summary>
    public static int HitMaskFor(bool ownerIsPlayer) => Layers.GetMask(ownerIsPlayer ? "EnemyPlayer" : "MainPlayer");

    /// <summary>The mask of the owner's targets.</summary>
    protected int TargetLayerMask => HitMaskFor(OwningPlayer?.isPlayer ?? false);

    public virtual void Initialize(PlayerMovement thePlayer)
    {
        ArgumentNullException.ThrowIfNull(thePlayer);
        OwningPlayer = thePlayer;
        DamagedPlayers = new(VictimRoom);
        thePlayer.OnDamaged += CancelAttack;
    }

    public virtual void DeleteWeapon()
    {
        if (OwningPlayer is not null)
        {
            OwningPlayer.OnDamaged -= CancelAttack;
        }
        CancelAttack();
        foreach (var model in models)
        {
            OwningPlayer?.World.Destroy(model);
        }
    }

    /// <summary>The weapon screen's demonstration of the attack.</summary>
    public virtual void PreviewWeapon() { }

    public virtual void ResetStats() => Damage = 1;

    /// <summary>The per-frame step, called only by the owner while it is alive.</summary>
    public virtual void Update() { }

    public virtual void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget) { }

    protected virtual void StartAttack(Vector3 direction) { }

    protected virtual void EndAttack() { }

    protected virtual void EndAttackAnim() { }

    public virtual void CancelAttack() => OwningPlayer?.theAnim?.SetTrigger("CancelAttack");

    /// <summary>The definition's sounds; a weapon is always made with its definition.</summary>
    protected WeaponSounds Sounds =>
        Definition?.Sounds ?? throw new InvalidOperationException($"The {Type} weapon was made without its definition; weapons come from GameManager.CreateWeapon.");

    /// <summary>Plays one of the weapon's sounds where its owner stands; none plays nothing.</summary>
    protected void PlayAt(PlayerMovement owner, SFX? sound)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (AudioManager.Instance is { } audio && sound is { } played)
        {
            audio.PlaySFX(played, owner.Transform.Position, 0);
        }
    }

    /// <summary>
    /// Whether the player may equip this weapon: always for one without an unlock rule, else when the
    /// rule's preference says unlocked (false without a running game).
    /// </summary>
    public virtual bool CheckAvailable()
    {
        if (Definition?.Unlock is not { } rule)
        {
            return true;
        }
        return GameManager._Instance is { } run && rule.IsUnlocked(run.World.Preferences);
    }

    /// <summary>
    /// Unlocks the weapon if the run just ended met its rule, with the player's weapon in hand; true
    /// only for a new unlock, never for a weapon without a rule.
    /// </summary>
    public virtual bool SetUnlock()
    {
        if (Definition?.Unlock is not { } rule || GameManager._Instance is not { } run)
        {
            return false;
        }
        var inHand = run.Player?.playerControlled?.CurrWeapon?.Type;
        return rule.TryUnlock(run.World.Preferences, run.EnemiesKilled, inHand, AccountManager.Instance);
    }

    /// <summary>Strikes other than the wakizashi's hurt only while the run is being played, not in a menu's preview.</summary>
    protected static bool InGameplay =>
        GameManager._Instance?.PhaseController?.currPhase == GamePhaseController.Phase.Gameplay;

    /// <summary>Turns the owner to face the direction seen from above; a direction without a flat part keeps the facing.</summary>
    protected static void Face(PlayerMovement owner, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() > 1e-12f)
        {
            owner.Transform.Rotation = Rotations.LookRotation(flat, Vector3.UnitY);
        }
    }

    /// <summary>The recovery, run by the owner: waits, then ends the attack.</summary>
    protected void StartRecovery(PlayerMovement owner, Wait wait)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var routine = recovery.IsRunning ? recovery = new WeaponRoutine(this, recovering: true) : recovery;
        routine.Wait = wait;
        owner.StartSequence(routine);
    }

    /// <summary>The wind-up, run by the owner: waits, then <see cref="WindUpDone"/> along the direction.</summary>
    protected void StartWindUp(PlayerMovement owner, Wait wait, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var routine = windUp.IsRunning ? windUp = new WeaponRoutine(this, recovering: false) : windUp;
        routine.Wait = wait;
        routine.Direction = direction;
        owner.StartSequence(routine);
    }

    /// <summary>What a wind-up leads to: the strike.</summary>
    protected virtual void WindUpDone(Vector3 direction) => StartAttack(direction);

    // Kept on the weapon and run again on every strike, so striking allocates nothing; made with the
    // weapon, so not even a crowd's first strikes do.
    private WeaponRoutine windUp;
    private WeaponRoutine recovery;

    protected BaseWeapon()
    {
        windUp = new WeaponRoutine(this, recovering: false);
        recovery = new WeaponRoutine(this, recovering: true);
    }

    private sealed class WeaponRoutine(BaseWeapon weapon, bool recovering) : Routine
    {
        public Wait Wait = Wait.NextFrame;
        public Vector3 Direction;

        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                return Wait;
            }
            if (recovering)
            {
                weapon.EndAttackAnim();
            }
            else
            {
                weapon.WindUpDone(Direction);
            }
            return null;
        }
    }

    /// <summary>The end of an attack: the owner may run and attack again.</summary>
    protected void ReleaseOwner()
    {
        if (OwningPlayer is not null)
        {
            OwningPlayer.isAttacking = false;
        }
    }

    /// <summary>What cancelling any of the three blades does to the owner: pending waits end, it may attack again, its swing returns to rest.</summary>
    protected static void StopBladeAttack(PlayerMovement owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopSequences();
        owner.isAttacking = false;
        owner.theAnim?.Play("Base", 2);
    }

    /// <summary>The weapon screen's demonstration of the naginata, odachi and bow: a whole attack along the facing, which hurts nobody there.</summary>
    protected void PreviewAlongFacing()
    {
        if (OwningPlayer is { } owner)
        {
            StartAttackAnim(owner.Transform.Forward, null);
        }
    }

    /// <summary>Hurts a character once per attack, however many frames the strike touches it.</summary>
    protected void DamagePlayer(PlayerMovement player, Vector3 dir)
    {
        ArgumentNullException.ThrowIfNull(player);
        foreach (var already in DamagedPlayers)
        {
            if (already.SceneObject == player.SceneObject)
            {
                return;
            }
        }
        player.Damaged(Damage, dir, OwningPlayer);
        DamagedPlayers.Add(player);
    }

    /// <summary>Room for a sweep's hits from the start, so a crowd's first strikes do not grow a weapon's hit list.</summary>
    protected const int HitRoom = 8;

    /// <summary>Damages every character among the hits except the owner; colliders without a character are skipped.</summary>
    protected void DamageHits(IReadOnlyList<RaycastHit> hits, Vector3 dir)
    {
        ArgumentNullException.ThrowIfNull(hits);
        // By index: a foreach over the interface would box the list's enumerator on every strike.
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (hit.Collider is null || hit.SceneObject == OwningPlayer?.SceneObject)
            {
                continue;
            }
            if (hit.SceneObject.GetComponent<PlayerMovement>() is { } victim)
            {
                DamagePlayer(victim, dir);
            }
        }
    }

    /// <summary>
    /// Places one model copy per socket entry of this weapon's record (or only the first
    /// <paramref name="count"/>), at the named socket or the owner's root; enemies' copies get the enemy
    /// material unless <paramref name="enemyMaterial"/> is false. Then stats reset and the owner's
    /// renderer list is collected again.
    /// </summary>
    protected void AttachModels(int? count = null, bool enemyMaterial = true)
    {
        var owner = OwningPlayer ?? throw new InvalidOperationException("The weapon has no owner.");
        var record = WeaponRecord(Type);
        var socketNames = record?.WeaponSocket ?? [];
        models = new SceneObject?[Math.Min(count ?? socketNames.Count, socketNames.Count)];
        owner.GetSockets();
        for (var i = 0; i < models.Length && record!.WeaponModel.Count > 0; i++)
        {
            var socket = FindSocket(owner, socketNames[i]);
            var template = record.WeaponModel[i % record.WeaponModel.Count];
            var model = template.Instantiate(owner.World, socket).SceneObject;
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            if (enemyMaterial && !owner.isPlayer && GameManager._Instance?.BlackEnemyMat is { } black)
            {
                foreach (var meshRenderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                {
                    meshRenderer.Material = black;
                }
            }
            models[i] = model;
        }
        ResetStats();
        owner.ResetMeshRenderer();
    }

    /// <summary>The first record of the weapon table for the type.</summary>
    public static WeaponData? WeaponRecord(WeaponDatabase.WeaponType type)
    {
        return BackendDatabase._Instance?.WeaponData?.Find(type);
    }

    private static Transform FindSocket(PlayerMovement owner, string name)
    {
        if (name != RootSocket)
        {
            foreach (var socket in owner.Sockets)
            {
                if (socket.SceneObject.Name == name)
                {
                    return socket.Transform;
                }
            }
        }
        return owner.Transform;
    }
}
