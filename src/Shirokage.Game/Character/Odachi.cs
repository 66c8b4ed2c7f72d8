using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;

namespace Shirokage.Game.Character;

/// <summary>
/// The odachi: after a 0.2 s wind-up the blade sweeps from straight behind the owner, round its right,
/// across its front to past its left within 0.18 s, and every character within reach is cut at the
/// moment the blade passes its bearing.
/// </summary>
public sealed class Odachi : BaseWeapon
{
    /// <summary>Seconds the swing lasts.</summary>
    public const float SwingTime = 0.18f;

    /// <summary>The blade turns 270 degrees, from behind on the right to the left side, in this time.</summary>
    public const float ThreeQuarterTurnTime = 0.166666f;

    /// <summary>The authored size of the slash effect: scaled by reach over this, it matches the reach.</summary>
    public const float SlashEffectRadius = 2.4f;

    public delegate void AttackingStateDelegate();

    public ParticleEffect? redSlashRenderer;
    public int rendCount;
    public Wait? WindUpCo;
    public Wait? RecoveryCo;
    public AttackingStateDelegate? AttackingState;
    public float CurrAttackTime;

    private readonly List<RaycastHit> hitBuffer = new(HitRoom);

    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        AttackDistance = 3;
        WindUpTime = 0.2f;
        RecoveryTime = 0.3f;
        AimAssistAngle = 75;
        MakeWaits();
        AttachModels();
        rendCount = models.Length;
        redSlashRenderer = models.Length > 1 ? models[1]?.GetComponentInChildren<ParticleEffect>(includeInactive: true) : null;
        if (redSlashRenderer is not null)
        {
            redSlashRenderer.Transform.LocalScale = new Vector3(AttackDistance / SlashEffectRadius);
        }
    }

    private void MakeWaits()
    {
        WindUpCo = Wait.Seconds(WindUpTime);
        RecoveryCo = Wait.Seconds(RecoveryTime);
    }

    public override void Update() => AttackingState?.Invoke();

    public override void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget)
    {
        if (OwningPlayer is not { } owner)
        {
            return;
        }
        // The owner keeps its facing through the wind-up and turns only when the blade comes round.
        owner.isAttacking = true;
        PlayAt(owner, Sounds.WindUp);
        if (owner.theAnim is { } anim)
        {
            anim.SetInteger("Weapon", 1);
            anim.SetTrigger("Attack");
            anim.SetFloat("WindUpMultiplier", 0.6f / WindUpTime);
        }
        StartWindUp(owner, WindUpCo ?? Wait.Seconds(WindUpTime), new Vector3(direction.X, 0, direction.Z));
    }

    protected override void StartAttack(Vector3 direction)
    {
        var owner = OwningPlayer!;
        PlayAt(owner, Sounds.Strike);
        Face(owner, direction);
        AttackingState = MainAttackingStateState;
        CurrAttackTime = 0;
        owner.theAnim?.SetFloat("WindUpMultiplier", 1);
        if (redSlashRenderer is { } slash)
        {
            slash.SceneObject.SetActive(true);
            slash.Play();
        }
        DamagedPlayers.Clear();
    }

    /// <summary>One frame of the swing: everything within reach whose bearing the blade has passed is cut.</summary>
    public void MainAttackingState()
    {
        var owner = OwningPlayer!;
        if (CurrAttackTime >= SwingTime)
        {
            if (owner.isAttacking)
            {
                EndAttack();
            }
            return;
        }
        CurrAttackTime += owner.Time.DeltaTime;
        if (!InGameplay)
        {
            return;
        }
        var position = owner.Transform.Position;
        owner.World.Physics.SphereCastAll(position, AttackDistance, Vector3.Zero, 0, hitBuffer, TargetLayerMask);
        foreach (var hit in hitBuffer)
        {
            if (hit.SceneObject == owner.SceneObject || hit.SceneObject.GetComponent<PlayerMovement>() is not { } victim)
            {
                continue;
            }
            var offset = hit.SceneObject.Transform.Position - position;
            if (CurrAttackTime > BladeReaches(owner.Transform, offset))
            {
                DamagePlayer(victim, offset);
            }
        }
    }

    /// <summary>
    /// The swing time at which the blade passes the bearing of the offset: 0 straight behind on the
    /// owner's right, a third of the turn at its right side, two thirds straight ahead, the whole turn at
    /// its left side. Straight behind counts as the left, so the blade never gets there.
    /// </summary>
    public static float BladeReaches(Transform owner, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var flat = new Vector3(offset.X, 0, offset.Z);
        var angle = flat.LengthSquared() > 1e-12f ? Rotations.Angle(owner.Rotation, Rotations.LookRotation(flat, Vector3.UnitY)) : 0;
        var side = Vector3.Dot(Vector3.Cross(offset, owner.Forward), owner.Up) < 0 ? -1 : 1;
        return (angle * side + 180) / 270 * ThreeQuarterTurnTime;
    }

    protected override void EndAttack()
    {
        var owner = OwningPlayer!;
        AttackingState = null;
        owner.theAnim?.SetFloat("WindUpMultiplier", 1 / RecoveryTime);
        StartRecovery(owner, RecoveryCo ?? Wait.Seconds(RecoveryTime));
    }

    protected override void EndAttackAnim() => ReleaseOwner();

    public override void CancelAttack()
    {
        base.CancelAttack();
        if (OwningPlayer is not { } owner)
        {
            return;
        }
        StopBladeAttack(owner);
        AttackingState = null;
        CurrAttackTime = 0;
        MakeWaits();
        redSlashRenderer?.SceneObject.SetActive(false);
    }

    /// <summary>The weapon screen's demonstration: the whole swing, hurting nobody there.</summary>
    public override void PreviewWeapon() => PreviewAlongFacing();


    /// <summary><see cref="MainAttackingState"/> as a state, made with the weapon, so no strike (not even a crowd's first) allocates a delegate.</summary>
    private AttackingStateDelegate MainAttackingStateState { get; }

    public Odachi() => MainAttackingStateState = MainAttackingState;
}
