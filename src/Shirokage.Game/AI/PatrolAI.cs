using System.Numerics;
using Shirokage.Game.Run;
using SequenceWait = Shirokage.Engine.Sequences.Wait;

namespace Shirokage.Game.AI;

/// <summary>
/// Roams between random points of the arena until it sees the player, then chases; when sight is lost it
/// walks to where the player was last seen and strikes there. A hidden player is seen only up close.
/// Once it has seen the player it never roams again.
/// </summary>
public sealed class PatrolAI : EnemyController
{
    private const float PointWaitTime = 1;
    private const float ArrivedDistance = 1;

    /// <summary>Share of <see cref="EnemyController.AttackDistance"/> within which it strikes at the remembered spot.</summary>
    private const float SearchStrikeShare = 0.6666666f;

    /// <summary>Where the enemy will look for the player after losing sight (the arena centre at first).</summary>
    public Vector3 PlayerLastKnownLocation;

    /// <summary>Offset from the enemy to the player's character, refreshed by every sight check.</summary>
    public Vector3 PlayerDistance;

    /// <summary>Sight range while the player is not hidden.</summary>
    public float MaxSeeDistance = 15;

    /// <summary>Sight range that works even while the player is hidden.</summary>
    public float MinSeeDistance = 1.5f;

    /// <summary>The current roaming destination.</summary>
    public Vector3 randomPoint;

    protected override void OnStart()
    {
        base.OnStart();
        StartPointWait();
        if (ControlledPlayer is not null)
        {
            ControlledPlayer.OnDamaged += Staggered;
        }
    }

    /// <summary>The sight check: hidden players are seen only within <see cref="MinSeeDistance"/>.</summary>
    public bool CheckSeePlayer()
    {
        PlayerDistance = PlayerPosition() - OwnPosition();
        if (!PlayerAlive)
        {
            return false;
        }
        var distance = PlayerDistance.Length();
        var hidden = GameManager._Instance?.IsPlayerHidden ?? false;
        if (!hidden && distance < MaxSeeDistance)
        {
            return true;
        }
        return distance < MinSeeDistance;
    }

    /// <summary>A new roaming destination anywhere in the arena, at the enemy's own height.</summary>
    public void GenerateRandomPoint()
    {
        var run = GameManager._Instance;
        var sizeX = run?.SizeX ?? 0;
        var sizeZ = run?.SizeZ ?? 0;
        var x = Random.Range(-sizeX, sizeX);
        var z = Random.Range(-sizeZ, sizeZ);
        randomPoint = new Vector3(x, OwnPosition().Y, z);
    }

    /// <summary>Starts the pause at a point: <see cref="PointWaitTime"/>, then a new point to roam to.</summary>
    public void StartPointWait() => StartSequence(pointWait.IsRunning ? pointWait = new PointWaitRoutine(this) : pointWait);

    // Kept on the enemy and run again at every point, so roaming allocates nothing.
    private PointWaitRoutine pointWait;

    public PatrolAI() => pointWait = new PointWaitRoutine(this);

    private sealed class PointWaitRoutine(PatrolAI ai) : Shirokage.Engine.Sequences.Routine
    {
        protected override SequenceWait? Step(int step)
        {
            if (step == 0)
            {
                return SequenceWait.Seconds(PointWaitTime);
            }
            ai.GenerateRandomPoint();
            ai.AIState = ai.RoamingState;
            return null;
        }
    }

    // After a stagger it searches the spot where it last saw the player.
    protected override AIStateDelegate StateAfterStagger => MoveToLastKnownLocationState;

    protected override void AfterRecovery() => AIState = ChasingState;

    /// <summary>Walks to the roaming point; pauses there.</summary>
    public void Roaming()
    {
        if (CheckSeePlayer())
        {
            AIState = ChasingState;
            return;
        }
        var toPoint = Flat(randomPoint - OwnPosition());
        if (toPoint.Length() > ArrivedDistance)
        {
            ControlledPlayer?.Move(toPoint);
        }
        else
        {
            AIState = WaitState;
            StartPointWait();
        }
    }

    /// <summary>Pauses at a point; still watching, so a player walking up is chased at once.</summary>
    public void Wait()
    {
        if (CheckSeePlayer())
        {
            StopSequences();
            AIState = ChasingState;
        }
        HoldMove();
    }

    /// <summary>Runs at the player while seen and attacks within reach; otherwise goes searching.</summary>
    public void Chasing()
    {
        // Taken before the sight check, so it holds the player's true position when sight is lost.
        if (!PlayerGone)
        {
            PlayerLastKnownLocation = MainPlayer!.Transform.Position;
        }
        if (CheckSeePlayer())
        {
            ControlledPlayer?.Move(PlayerPosition() - OwnPosition());
            if (PlayerDistance.Length() < AttackDistance)
            {
                AIState = HoldMoveState;
                StartAttackSequence();
            }
        }
        else
        {
            AIState = MoveToLastKnownLocationState;
        }
    }

    /// <summary>Walks to where the player was last seen and strikes on arrival (at the player's actual position).</summary>
    public void MoveToLastKnownLocation()
    {
        if (CheckSeePlayer())
        {
            AIState = ChasingState;
            return;
        }
        var toLast = PlayerLastKnownLocation - OwnPosition();
        ControlledPlayer?.Move(toLast);
        if (toLast.Length() < AttackDistance * SearchStrikeShare)
        {
            AIState = HoldMoveState;
            StartAttackSequence();
        }
    }

    private AIStateDelegate? chasingStateMade;

    /// <summary><see cref="Chasing"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate ChasingState => chasingStateMade ??= Chasing;

    private AIStateDelegate? moveToLastKnownLocationStateMade;

    /// <summary><see cref="MoveToLastKnownLocation"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate MoveToLastKnownLocationState => moveToLastKnownLocationStateMade ??= MoveToLastKnownLocation;

    private AIStateDelegate? roamingStateMade;

    /// <summary><see cref="Roaming"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate RoamingState => roamingStateMade ??= Roaming;

    private AIStateDelegate? waitStateMade;

    /// <summary><see cref="Wait"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate WaitState => waitStateMade ??= Wait;
}
