using System.Numerics;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;

namespace Shirokage.Game.Character;

/// <summary>
/// The naginata: after a 0.2 s wind-up the owner thrusts along the attack direction; the thrust's reach
/// grows from nothing to 5 units in 0.1 s and every character along the line is hit once.
/// </summary>
public sealed class Naginata : BaseWeapon
{
    /// <summary>Seconds the thrust lasts.</summary>
    public const float ThrustTime = 0.1f;

    /// <summary>Reach of the thrust when its time is up.</summary>
    public const float ThrustReach = 5;

    public delegate void AttackingStateDelegate();

    /// <summary>
    /// Seconds since the thrust began; it sets the reach and decides when the thrust ends.
    /// </summary>
    public float AttackTime;
    public int rendCount;
    /// <summary>
    /// Horizontal direction taken when the attack was ordered; a target that moves during the
    /// wind-up does not bend the thrust.
    /// </summary>
    public Vector3 attackdirection;
    public ParticleEffect? NaginataParticle;
    public float DefaultWindUpTime = 0.7f;
    public float DefaultRecoveryTime = 1;
    public Wait? WindUpCo;
    public Wait? RecoveryCo;
    /// <summary>
    /// Null outside the thrust itself, so Update does nothing during wind-up and recovery.
    /// </summary>
    public AttackingStateDelegate? AttackingState;

    private readonly List<RaycastHit> hitBuffer = new(HitRoom);

    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        AttackDistance = ThrustReach;
        WindUpTime = 0.2f;
        RecoveryTime = 0.3f;
        AimAssistAngle = 75;
        // Both waits are built once here and reused by each attack, so later changes to WindUpTime
        // or RecoveryTime do not change them.
        WindUpCo = Wait.Seconds(WindUpTime);
        RecoveryCo = Wait.Seconds(RecoveryTime);
        AttachModels();
        rendCount = models.Length;
        // The effect sits on the second model; with fewer models or no such component it stays
        // null and the thrust runs without it.
        NaginataParticle = models.Length > 1 ? models[1]?.GetComponent<ParticleEffect>() : null;
    }

    public override void Update() => AttackingState?.Invoke();

    public override void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget)
    {
        if (OwningPlayer is not { } owner)
        {
            return;
        }
        owner.isAttacking = true;
        Face(owner, direction);
        if (owner.theAnim is { } anim)
        {
            anim.SetInteger("Weapon", 2);
            anim.SetTrigger("Attack");
            anim.SetFloat("WindUpMultiplier", DefaultWindUpTime / WindUpTime);
        }
        PlayAt(owner, Sounds.WindUp);
        owner.World.Log.Info("WindUpAttack");
        StartWindUp(owner, WindUpCo ?? Wait.Seconds(WindUpTime), new Vector3(direction.X, 0, direction.Z));
    }

    protected override void WindUpDone(Vector3 direction)
    {
        OwningPlayer?.World.Log.Info("StartAttack");
        StartAttack(direction);
    }

    protected override void StartAttack(Vector3 direction)
    {
        var owner = OwningPlayer!;
        AttackTime = 0;
        Face(owner, direction);
        attackdirection = direction;
        PlayAt(owner, Sounds.Strike);
        AttackingState = MainAttackingStateState;
        DamagedPlayers.Clear();
        if (NaginataParticle is { } effect)
        {
            effect.SceneObject.SetActive(true);
            effect.Play();
        }
    }

    /// <summary>One frame of the thrust: the reach grows with the time, and everything on the line up to it is hit.</summary>
    public void MainAttackingState()
    {
        var owner = OwningPlayer!;
        // Tested before time is added, so the frame that fills the time still sweeps: with 0.05 s
        // frames the reach is 2.5, then 5, and the third call ends the thrust.
        if (owner.isAttacking && AttackTime >= ThrustTime)
        {
            EndAttack();
            return;
        }
        AttackTime += owner.Time.DeltaTime;
        // Outside gameplay the timer still advances, so the attack ends normally but nobody is
        // struck.
        if (!InGameplay)
        {
            return;
        }
        var position = owner.Transform.Position;
        var reach = AttackTime / ThrustTime * ThrustReach;
        // Each frame sweeps the full line again from the owner's current position, not just the
        // newly gained part, so the same character can turn up in several sweeps of one thrust.
        owner.World.Physics.CapsuleCastAll(position - new Vector3(0, IaiJutsu.HitDepth, 0), position, IaiJutsu.HitRadius, attackdirection, reach, hitBuffer, TargetLayerMask);
        DamageHits(hitBuffer, attackdirection);
    }

    protected override void EndAttack()
    {
        var owner = OwningPlayer!;
        AttackTime = ThrustTime;
        AttackingState = null;
        owner.theAnim?.SetFloat("WindUpMultiplier", DefaultRecoveryTime / RecoveryTime);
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
        // Cleared at once so no further sweep follows a cancel, even if the thrust had time left.
        AttackingState = null;
        StopBladeAttack(owner);
        NaginataParticle?.SceneObject.SetActive(false);
    }

    /// <summary>The weapon screen's demonstration: the whole attack along the owner's facing, hurting nobody there.</summary>
    public override void PreviewWeapon() => PreviewAlongFacing();


    /// <summary><see cref="MainAttackingState"/> as a state, made with the weapon, so no strike (not even a crowd's first) allocates a delegate.</summary>
    private AttackingStateDelegate MainAttackingStateState { get; }

    public Naginata() => MainAttackingStateState = MainAttackingState;
}
