using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.AI;

/// <summary>
/// The base of the enemy behaviours. It holds the per-enemy tuning, runs the current behaviour state
/// once per frame, provides the shared attack (face the player, wait, strike, recover) and tells the run
/// when its character has died. It never moves the character itself: states only call
/// <see cref="PlayerMovement.Move"/> and <see cref="PlayerMovement.Attack"/>.
/// </summary>
public class EnemyController : Component
{
    public delegate void OnPlayerDeathFunc(EnemyController affectedController);

    public delegate void AIStateDelegate();

    /// <summary>Raised once when the controlled character dies; assigned by the run when it registers the enemy.</summary>
    public OnPlayerDeathFunc? OnPlayerDeath;

    /// <summary>The enemy's own character.</summary>
    public PlayerMovement? ControlledPlayer;

    /// <summary>The player's character, taken from the run when the controller starts.</summary>
    public PlayerMovement? MainPlayer;

    /// <summary>Distance to the player below which the straight, zig-zag and patrol behaviours attack.</summary>
    public float AttackDistance = 3;

    /// <summary>Extra wait before the strike, on top of the weapon's wind-up.</summary>
    public float PreAttackDelay = 0.5f;

    /// <summary>Extra wait after the strike, on top of the weapon's recovery.</summary>
    public float PostAttackDelay = 1;

    /// <summary>
    /// Aimed and waiting to strike (between the aim and the weapon's attack start). Nothing in the game
    /// reads it: it is what the figure shows as the strike's warning.
    /// </summary>
    public bool WindingUp { get; protected set; }

    /// <summary>The current behaviour state, invoked once per frame; a transition is an assignment.</summary>
    public AIStateDelegate? AIState;

    /// <summary>
    /// Runs when the controller first becomes active, so the roster has set <see cref="ControlledPlayer"/>
    /// and equipped the weapon by then. Every behaviour calls this first.
    /// </summary>
    protected override void OnStart()
    {
        if (ControlledPlayer is not null)
        {
            // Assigned, not added: the controller alone reports this character's death.
            ControlledPlayer.OnDie = CallOnPlayerDeath;
        }
        MainPlayer = GameManager._Instance?.Player?.playerControlled;
        AIState = HoldMoveState;
    }

    protected override int FramePlace => FramePlaces.EnemyBehaviour;

    protected override void OnFrame()
    {
        // Under the menus, the buff choice and the results the arena stands still: no enemy hunts a fighter
        // who cannot answer.
        if (GameManager._Instance is { InPlay: false })
        {
            HoldMove();
            return;
        }
        RunAI();
    }

    protected virtual void RunAI() => AIState?.Invoke();

    /// <summary>Stands still.</summary>
    protected void HoldMove() => ControlledPlayer?.Move(Vector3.Zero);

    /// <summary>How long a hit holds a behaviour still before it goes on.</summary>
    public const float StaggerTime = 1;

    /// <summary>The state a behaviour goes on in once a stagger is over.</summary>
    protected virtual AIStateDelegate StateAfterStagger => HoldMoveState;

    /// <summary>
    /// Reached through the character's hit event: everything pending (a wind-up, a strike) is cancelled
    /// and the enemy stands still for <see cref="StaggerTime"/> before <see cref="StateAfterStagger"/>.
    /// </summary>
    public void Staggered()
    {
        WindingUp = false;
        StopSequences();
        StartSequence(stagger.IsRunning ? stagger = new StaggerRoutine(this) : stagger);
    }

    private StaggerRoutine stagger;

    private sealed class StaggerRoutine(EnemyController ai) : Routine
    {
        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                ai.AIState = ai.HoldMoveState;
                return Wait.Seconds(StaggerTime);
            }
            ai.AIState = ai.StateAfterStagger;
            return null;
        }
    }

    /// <summary>Reached through the character's death event: reports the death once.</summary>
    public void CallOnPlayerDeath()
    {
        if (ControlledPlayer is not null)
        {
            ControlledPlayer.OnDie -= CallOnPlayerDeath;
        }
        OnPlayerDeath?.Invoke(this);
    }

    /// <summary>
    /// Starts the shared attack: aims at where the player stands now, waits the wind-up plus
    /// <see cref="PreAttackDelay"/>, strikes along that aim and then recovers. The caller holds the
    /// enemy still in the same frame. The routines are kept on the enemy and run again on every strike.
    /// </summary>
    protected void StartAttackSequence() =>
        StartSequence(attack.IsRunning ? attack = new AttackRoutine(this) : attack);

    /// <summary>Starts the recovery: <see cref="PostAttackDelay"/> plus the weapon's recovery time, then <see cref="AfterRecovery"/>.</summary>
    protected void StartRecoverySequence() =>
        StartSequence(recovery.IsRunning ? recovery = new RecoveryRoutine(this) : recovery);

    /// <summary>What the behaviour does once a recovery is over.</summary>
    protected virtual void AfterRecovery() { }

    // Made with the enemy, so not even a crowd's first strikes allocate.
    private AttackRoutine attack;
    private RecoveryRoutine recovery;

    public EnemyController()
    {
        stagger = new StaggerRoutine(this);
        attack = new AttackRoutine(this);
        recovery = new RecoveryRoutine(this);
    }

    private sealed class AttackRoutine(EnemyController ai) : Routine
    {
        private Vector3 attackDirection;

        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                attackDirection = ai.PlayerPosition() - ai.OwnPosition();
                if (ai.ControlledPlayer is not null && attackDirection.LengthSquared() > 1e-12f)
                {
                    ai.ControlledPlayer.Transform.Rotation = Rotations.LookRotation(attackDirection, Vector3.UnitY);
                }
                ai.WindingUp = true;
                return Wait.Seconds(ai.WindUpTime + ai.PreAttackDelay);
            }
            ai.WindingUp = false;
            // Not re-aimed: a player who moved during the wait is hit only if still in the blade's path.
            ai.ControlledPlayer?.Attack(attackDirection, null);
            ai.StartRecoverySequence();
            return null;
        }
    }

    private sealed class RecoveryRoutine(EnemyController ai) : Routine
    {
        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                return Wait.Seconds(ai.PostAttackDelay + ai.RecoveryTime);
            }
            ai.AfterRecovery();
            return null;
        }
    }

    /// <summary>The weapon's wind-up in seconds; 0 while unarmed.</summary>
    protected float WindUpTime => ControlledPlayer?.CurrWeapon?.WindUpTime ?? 0;

    /// <summary>The weapon's recovery in seconds; 0 while unarmed.</summary>
    protected float RecoveryTime => ControlledPlayer?.CurrWeapon?.RecoveryTime ?? 0;

    /// <summary>The player's character is gone from the scene (or was never there).</summary>
    protected bool PlayerGone => MainPlayer is null || MainPlayer.SceneObject.IsDestroyed;

    /// <summary>The player's character exists and is alive.</summary>
    protected bool PlayerAlive => !PlayerGone && !MainPlayer!.isDead;

    /// <summary>Where the player's character stands; the enemy's own position when there is none.</summary>
    protected Vector3 PlayerPosition() => PlayerGone ? OwnPosition() : MainPlayer!.Transform.Position;

    /// <summary>Where the enemy's character stands.</summary>
    protected Vector3 OwnPosition() => (ControlledPlayer?.Transform ?? Transform).Position;

    /// <summary>The vector with its vertical part dropped.</summary>
    protected static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private AIStateDelegate? holdMoveStateMade;

    /// <summary><see cref="HoldMove"/> as a state, made once, so a transition allocates nothing.</summary>
    protected AIStateDelegate HoldMoveState => holdMoveStateMade ??= HoldMove;
}
