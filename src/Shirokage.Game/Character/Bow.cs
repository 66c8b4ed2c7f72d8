using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;

namespace Shirokage.Game.Character;

/// <summary>
/// The bow: an attack draws it, holds the draw while a finger is down and shoots one arrow once none is.
/// While drawing and recovering the owner walks slowly and keeps facing its target. Arrows are scene
/// objects of their own that fly straight, stop in the first character they strike and vanish beyond
/// <see cref="ArrowRange"/> from the arena's centre.
/// </summary>
public sealed class Bow : BaseWeapon
{
    /// <summary>Walking speed while the bow is drawn or recovering, whatever the owner's running speed.</summary>
    public const float DrawnWalkSpeed = 3.7f;

    /// <summary>Arrows farther than this from the world origin are removed.</summary>
    public const float ArrowRange = 60;

    /// <summary>Half extents of the box an arrow sweeps, in its own frame: 1 wide, 2 high, 2 long.</summary>
    public static readonly Vector3 ArrowHalfExtents = new(0.5f, 1, 1);

    public delegate void AttackingStateDelegate();

    public List<SceneObject> MovingArrow = [];
    public Template<MeshRenderer>? SavedArrow;
    public int rendCount = 1;
    public float ArrowSpeed = 25;
    public string CheckMask = "EnemyPlayer";
    public float DefaultRecoveryTime = 0.6f;
    public float DefaultWindUpTime = 1;
    public Wait? WindUpCo;
    public Wait? RecoveryCo;
    public PlayerMovement? target;
    public PlayerMovement.FinalMovementDelegate? savedMovementDelegate;
    public AttackingStateDelegate? AttackingState;

    private readonly List<RaycastHit> hitBuffer = new(HitRoom);
    private readonly List<SceneObject> spent = [];

    // A draw has replaced the owner's movement step and nothing has given it back yet.
    private bool movementReplaced;

    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        AttackDistance = 25;
        WindUpTime = 0.3f;
        RecoveryTime = 0.4f;
        AimAssistAngle = 45;
        WindUpCo = Wait.Seconds(WindUpTime);
        RecoveryCo = Wait.Seconds(RecoveryTime);
        rendCount = 1;
        // One model, the bow itself; the record's second model is the arrow, copied at each shot.
        AttachModels(count: rendCount, enemyMaterial: false);
        var record = WeaponRecord(Type);
        SavedArrow = record is { WeaponModel.Count: > 1 } ? record.WeaponModel[1] : null;
        AttackingState = MoveArrowState;
        MovingArrow = [];
    }

    public override void Update() => AttackingState?.Invoke();

    /// <summary>The draw.</summary>
    public override void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget)
    {
        if (OwningPlayer is not { } owner)
        {
            return;
        }
        owner.isAttacking = true;
        target = newTarget;
        if (owner.theAnim is { } anim)
        {
            anim.SetBool("Aim", true);
            anim.SetFloat("WindUpMultiplier", DefaultWindUpTime / WindUpTime);
        }
        Face(owner, direction);
        DamagedPlayers.Clear();
        if (!movementReplaced)
        {
            savedMovementDelegate = owner.FixedUpdateMove;
        }
        owner.FixedUpdateMove = OverrideFixedUpdate;
        movementReplaced = true;
        StartWindUp(owner, WindUpCo ?? Wait.Seconds(WindUpTime), direction);
        PlayAt(owner, Sounds.WindUp);
        CheckMask = owner.isPlayer ? "EnemyPlayer" : "MainPlayer";
    }

    /// <summary>The draw is held from here on until the finger lets go.</summary>
    protected override void WindUpDone(Vector3 direction) => AttackingState += MainAttackingState;

    /// <summary>Holds the draw while a finger is down; shoots along the facing once none is.</summary>
    public void MainAttackingState()
    {
        if (InputManager.Instance is not { IsPlayerControlling: true } && OwningPlayer is { } owner)
        {
            StartAttack(owner.Transform.Forward);
        }
    }

    /// <summary>The owner's movement step while the bow is drawn or recovering: a slow walk, facing the target.</summary>
    public void OverrideFixedUpdate(Vector3 movementDir)
    {
        if (OwningPlayer is not { theRigidBody: { } body } owner)
        {
            return;
        }
        if (owner.MoveCalled && !owner.isDead)
        {
            body.Velocity = movementDir * DrawnWalkSpeed;
        }
        if (TargetStands)
        {
            Face(owner, target!.Transform.Position - owner.Transform.Position);
        }
        if (owner.theAnim is { } anim)
        {
            var local = Vector3.Transform(body.Velocity, Quaternion.Inverse(owner.Transform.Rotation)) / (owner.MoveSpeed * 0.3f);
            anim.SetFloat("MovementX", Math.Clamp(local.Z, -1, 1));
            anim.SetFloat("MovementY", Math.Clamp(local.X, -1, 1));
            anim.SetFloat("MoveSpeed", 0);
        }
        if (owner.isDead)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    // A dead target whose body still stands is aimed at; one whose object is gone is not.
    private bool TargetStands => target is not null && !target.SceneObject.IsDestroyed && target.SceneObject.IsLive;

    /// <summary>The shot: an arrow leaves from the owner toward the target, or along the given direction without one.</summary>
    protected override void StartAttack(Vector3 direction)
    {
        var owner = OwningPlayer!;
        AttackingState -= MainAttackingState;
        owner.theAnim?.SetTrigger("BowShoot");
        PlayAt(owner, Sounds.Strike);
        if (TargetStands)
        {
            direction = target!.Transform.Position - owner.Transform.Position;
            Face(owner, direction);
        }
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() < 1e-12f)
        {
            flat = owner.Transform.Forward;
        }
        if (SavedArrow is { } template)
        {
            var arrow = template.Instantiate(owner.World, owner.Transform.Position, Rotations.LookRotation(flat, Vector3.UnitY)).SceneObject;
            MovingArrow.Add(arrow);
        }
        EndAttack();
    }

    /// <summary>Every arrow in flight takes its step: the first character its box sweeps into is struck and the arrow goes.</summary>
    public void MoveArrow()
    {
        if (OwningPlayer is not { } owner || MovingArrow.Count == 0)
        {
            return;
        }
        var frameTime = owner.Time.DeltaTime;
        var sweep = InGameplay;
        var mask = Layers.GetMask(CheckMask);
        spent.Clear();
        foreach (var arrow in MovingArrow)
        {
            if (arrow.IsDestroyed)
            {
                spent.Add(arrow);
                continue;
            }
            var transform = arrow.Transform;
            var forward = transform.Forward;
            var length = frameTime * ArrowSpeed;
            var struck = false;
            // A paused game moves nothing, so there is nothing new to strike.
            if (sweep && length > 0)
            {
                owner.World.Physics.BoxCastAll(transform.Position, ArrowHalfExtents, forward, transform.Rotation, length, hitBuffer, mask);
                foreach (var hit in hitBuffer)
                {
                    if (hit.SceneObject == owner.SceneObject || hit.SceneObject.GetComponent<PlayerMovement>() is not { } victim)
                    {
                        continue;
                    }
                    DamagePlayer(victim, forward);
                    struck = true;
                    break;
                }
            }
            transform.Position += forward * length;
            if (struck || transform.Position.Length() > ArrowRange)
            {
                spent.Add(arrow);
            }
        }
        foreach (var arrow in spent)
        {
            MovingArrow.Remove(arrow);
            owner.World.Destroy(arrow);
        }
        spent.Clear();
    }

    protected override void EndAttack()
    {
        var owner = OwningPlayer!;
        if (owner.theAnim is { } anim)
        {
            anim.SetBool("Aim", false);
            anim.SetFloat("RecoveryMultiplier", DefaultRecoveryTime / RecoveryTime);
        }
        StartRecovery(owner, RecoveryCo ?? Wait.Seconds(RecoveryTime));
    }

    protected override void EndAttackAnim()
    {
        if (OwningPlayer is not { } owner)
        {
            return;
        }
        RestoreMovement(owner);
        owner.isAttacking = false;
    }

    /// <summary>Gives the owner back the movement step a draw replaced; a bow not drawn since it was equipped leaves it alone.</summary>
    private void RestoreMovement(PlayerMovement owner)
    {
        if (!movementReplaced)
        {
            return;
        }
        // A draw made before the owner's first frame saved no step: the standard one is what it runs with.
        owner.FixedUpdateMove = savedMovementDelegate ?? owner.StandardFixedUpdate;
        movementReplaced = false;
    }

    public override void CancelAttack()
    {
        base.CancelAttack();
        if (OwningPlayer is not { } owner)
        {
            return;
        }
        owner.StopSequences();
        AttackingState -= MainAttackingState;
        foreach (var arrow in MovingArrow)
        {
            owner.World.Destroy(arrow);
        }
        MovingArrow.Clear();
        if (owner.theAnim is { } anim)
        {
            anim.SetBool("Aim", false);
            anim.SetFloat("RecoveryMultiplier", DefaultRecoveryTime / RecoveryTime);
        }
        RestoreMovement(owner);
        owner.isAttacking = false;
    }

    /// <summary>The weapon screen's demonstration: a draw along the facing; with no finger down the arrow leaves and hurts nobody.</summary>
    public override void PreviewWeapon() => PreviewAlongFacing();


    private AttackingStateDelegate? moveArrowStateMade;

    /// <summary><see cref="MoveArrow"/> as a state, made once, so each strike allocates no delegate.</summary>
    private AttackingStateDelegate MoveArrowState => moveArrowStateMade ??= MoveArrow;
}
