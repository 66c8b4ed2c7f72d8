using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;

namespace Shirokage.Game.Character;

/// <summary>
/// The wakizashi: no wind-up, a dash of <see cref="DashDistance"/> in <see cref="DashTime"/> that
/// passes through characters and cuts each one on its path once, stopping one unit short of walls.
/// </summary>
public sealed class IaiJutsu : BaseWeapon
{
    /// <summary>Radius of the dash's hit capsule.</summary>
    public const float HitRadius = 0.5f;

    /// <summary>How far below the owner's origin the hit capsule reaches.</summary>
    public const float HitDepth = 2;

    public delegate void AttackingStateDelegate();

    public float DashDistance = 3;
    public float DashTime = 0.1f;
    /// <summary>
    /// Seconds of the current dash already spent, from 0 to DashTime; a value equal to DashTime
    /// means no movement is left.
    /// </summary>
    public float CurrDashTime;
    /// <summary>
    /// World position where the dash stops, set by StartAttack before the first step and not
    /// changed while the dash runs.
    /// </summary>
    public Vector3 endDash;
    public WeaponTrail?[] redSlashRenderer = new WeaponTrail?[1];
    public int rendCount;
    public Wait? RecoveryWaitCo;
    public float DefaultRecoveryTime = 1;
    /// <summary>
    /// The step Update runs each frame; null between attacks, so an idle weapon does nothing.
    /// </summary>
    public AttackingStateDelegate? AttackingState;

    // Reused by every dash frame so the sweep does not allocate.
    private readonly List<RaycastHit> hitBuffer = new(HitRoom);

    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        WindUpTime = 0;
        RecoveryTime = 0.3f;
        CurrDashTime = DashTime;
        AttackDistance = DashDistance;
        // Built once from RecoveryTime, so changing that field later alters the animation speed in
        // EndAttack but not the length of this wait.
        RecoveryWaitCo = Wait.Seconds(RecoveryTime);
        AttachModels();
        rendCount = models.Length;
        // Needs the models attached above. Inactive children are searched too, and the slot stays
        // null when there is no model or no trail, which is why its uses are null-checked.
        redSlashRenderer[0] = models.Length > 0 ? models[0]?.GetComponentInChildren<WeaponTrail>(includeInactive: true) : null;
        redSlashRenderer[0]?.Deactivate();
    }

    public override void DeleteWeapon()
    {
        base.DeleteWeapon();
        foreach (var trail in redSlashRenderer)
        {
            trail?.Deactivate();
        }
    }

    public override void Update() => AttackingState?.Invoke();

    public override void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget)
    {
        var owner = OwningPlayer;
        if (owner is null)
        {
            return;
        }
        owner.isAttacking = true;
        redSlashRenderer[0]?.Activate();
        if (owner.theAnim is { } anim)
        {
            anim.SetInteger("Weapon", 0);
            anim.SetTrigger("Attack");
            anim.SetFloat("WindUpMultiplier", 1);
        }
        StartAttack(new Vector3(direction.X, 0, direction.Z));
        PlayAt(owner, Sounds.Strike);
    }

    protected override void StartAttack(Vector3 direction)
    {
        var owner = OwningPlayer!;
        CurrDashTime = 0;
        var start = owner.Transform.Position;
        var dash = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) * DashDistance : Vector3.Zero;
        if (dash != Vector3.Zero)
        {
            owner.Transform.Rotation = Rotations.LookRotation(dash, Vector3.UnitY);
            if (owner.World.Physics.Raycast(start, Vector3.Normalize(dash), out var wall, dash.Length(), Layers.GetMask("Default")))
            {
                // Stop one unit in front of the wall, measured along its normal.
                dash = wall.Point + wall.Normal - start;
                dash.Y = 0;
            }
        }
        endDash = start + dash;
        // A ray misses a wall it starts inside, so a dash begun deep in a wall would pass through it: the
        // end is held on the arena floor.
        if (owner.theRigidBody?.Confinement is { } floor)
        {
            endDash = floor.Clamp(endDash);
        }
        AttackingState = MainAttackingStateState;
        DamagedPlayers.Clear();
        if (owner.MainCollider is not null)
        {
            owner.MainCollider.Enabled = false;
        }
        if (owner.theRigidBody is not null)
        {
            owner.theRigidBody.IsKinematic = true;
        }
    }

    /// <summary>One frame of the dash: sweep the step for hits, then move along it.</summary>
    public void MainAttackingState()
    {
        var owner = OwningPlayer!;
        // Checked before moving, so the end comes one frame after the last step: with 0.05 s
        // frames two steps of 1.5 units are made and the third call ends the dash.
        if (CurrDashTime >= DashTime)
        {
            if (owner.isAttacking)
            {
                EndAttack();
            }
            return;
        }
        var frameTime = owner.Time.DeltaTime;
        CurrDashTime = Math.Clamp(CurrDashTime + frameTime, 0, DashTime);
        var position = owner.Transform.Position;
        // Speed is DashDistance / DashTime, 30 units a second, even when a wall shortened the
        // dash; the owner then arrives early and waits there until the time is up.
        var next = MoveTowards(position, endDash, frameTime * DashDistance / DashTime);
        var step = next - position;
        var length = step.Length();
        // A step of no length would divide by zero, so the facing serves as the cast direction.
        var direction = length > 1e-6f ? step / length : owner.Transform.Forward;
        // The capsule is swept over the whole step before the owner moves, so characters between
        // two frame positions are not skipped.
        owner.World.Physics.CapsuleCastAll(position - new Vector3(0, HitDepth, 0), position, HitRadius, direction, length, hitBuffer, TargetLayerMask);
        DamageHits(hitBuffer, step);
        owner.Transform.Position = position + step;
    }

    protected override void EndAttack()
    {
        var owner = OwningPlayer!;
        AttackingState = null;
        CurrDashTime = DashTime;
        RestoreBody(owner);
        redSlashRenderer[0]?.StopSmoothly(0.2f);
        owner.theAnim?.SetFloat("WindUpMultiplier", DefaultRecoveryTime / RecoveryTime);
        StartRecovery(owner, RecoveryWaitCo ?? Wait.Seconds(RecoveryTime));
    }

    protected override void EndAttackAnim() => ReleaseOwner();

    public override void CancelAttack()
    {
        base.CancelAttack();
        var owner = OwningPlayer;
        if (owner is null)
        {
            return;
        }
        StopBladeAttack(owner);
        AttackingState = null;
        CurrDashTime = DashTime;
        // A cancel can arrive in mid-dash, when the collider is still off and the body kinematic.
        RestoreBody(owner);
        redSlashRenderer[0]?.Deactivate();
    }

    public override void PreviewWeapon()
    {
        var owner = OwningPlayer;
        if (owner is null)
        {
            return;
        }
        if (redSlashRenderer[0] is { } trail)
        {
            trail.Activate();
            trail.StopSmoothly(RecoveryTime + DashTime);
        }
        if (owner.theAnim is { } anim)
        {
            anim.SetFloat("WindUpMultiplier", DefaultRecoveryTime / (RecoveryTime + DashTime));
            anim.SetInteger("Weapon", 0);
            anim.SetTrigger("Attack");
        }
        PlayAt(owner, Sounds.Strike);
    }

    /// <summary>
    /// Writes fixed values rather than saved ones, so it can be called with no dash under way.
    /// </summary>
    private static void RestoreBody(PlayerMovement owner)
    {
        if (owner.MainCollider is not null)
        {
            owner.MainCollider.Enabled = true;
        }
        if (owner.theRigidBody is not null)
        {
            owner.theRigidBody.IsKinematic = false;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var offset = target - current;
        var distance = offset.Length();
        // Returns the target itself once it is within reach, so a long frame cannot overshoot:
        // 0.25 s would allow 7.5 units but still ends at endDash.
        return distance <= maxDistance || distance < 1e-9f ? target : current + (offset / distance * maxDistance);
    }

    /// <summary><see cref="MainAttackingState"/> as a state, made with the weapon, so no strike (not even a crowd's first) allocates a delegate.</summary>
    private AttackingStateDelegate MainAttackingStateState { get; }

    public IaiJutsu() => MainAttackingStateState = MainAttackingState;
}
