using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Game.Run;

namespace Shirokage.Game.AI;

/// <summary>
/// Lies in wait on the dark floor just outside a white area, runs at a player who comes near, strikes
/// as soon as they are within its weapon's reach and returns to the same spot. It ignores whether the
/// player is hidden and has its own quicker strike and fixed recovery.
/// </summary>
public sealed class AmbushAI : EnemyController
{
    private const int HideAttempts = 5;
    private const float AimReach = 20;
    private const float SpotBeyondEdge = 3;
    private const float SpotBound = 15;
    private const float SpotHeight = 1;
    private const float StrikeLeadTime = 0.3f;
    private const float MaxStrikeWait = 100;
    private const float RecoveryWait = 2;
    /// <summary>The chosen hide spot, at height 1 when one was found; zero otherwise.</summary>
    public Vector3 HidePosition;

    /// <summary>The opening delay, built once.</summary>
    public Wait? WaitGenCo;

    /// <summary>Horizontal distance to the player under which the enemy leaves its spot and follows.</summary>
    public float DistanceToFollow = 5;

    /// <summary>Direction of the pending strike.</summary>
    public Vector3 attackDirection;

    protected override void OnStart()
    {
        base.OnStart();
        FindHidePosition();
        WaitGenCo = Wait.Seconds(1);
        StartSequence(WaitGenerateNewPoint());
        if (ControlledPlayer is not null)
        {
            ControlledPlayer.OnDamaged += Staggered;
        }
    }

    private IEnumerator<Wait> WaitGenerateNewPoint()
    {
        yield return WaitGenCo!;
        AIState = HideState;
    }

    /// <summary>
    /// Picks a spot 3 units beyond the edge of a white area, on the side facing a random aim point, that is
    /// clear of every white area, and jumps there. Chosen once: areas added later do not move it.
    /// </summary>
    public void FindHidePosition()
    {
        var areas = GameManager._Instance?.WhiteArea ?? [];
        for (var attempt = 0; attempt < HideAttempts; attempt++)
        {
            var n = RandomDirection();
            var aim = new Vector3(AimReach * n.X, 0, AimReach * n.Z);
            foreach (var area in areas)
            {
                var centre = area.Transform.Position;
                var unit = Unit(aim - centre);
                var candidate = centre + (unit * area.radius) + (unit * SpotBeyondEdge);
                if (HidePositionOk(candidate))
                {
                    candidate.Y = SpotHeight;
                    PlaceAt(candidate);
                    HidePosition = candidate;
                    return;
                }
            }
        }
        HidePosition = Vector3.Zero;
        PlaceAt(Vector3.Zero);
    }

    /// <summary>How much further than <see cref="DistanceToFollow"/> the spot keeps from where the fighter stands.</summary>
    public const float SpotClearOfFighter = 2;

    /// <summary>
    /// Inside the fixed square of ±15, clearly on the dark floor, and more than <see cref="DistanceToFollow"/>
    /// + <see cref="SpotClearOfFighter"/> from where the fighter stands as the level begins: a spot within
    /// the follow distance would start a chase, and a strike, before the player has touched anything.
    /// </summary>
    public bool HidePositionOk(Vector3 pos)
    {
        if (pos.Z > SpotBound || pos.Z < -SpotBound || pos.X < -SpotBound || pos.X > SpotBound)
        {
            return false;
        }
        if (!ClearOfFighter(pos))
        {
            return false;
        }
        return GameManager._Instance?.CheckPositionHiddenBlack(pos) ?? true;
    }

    private bool ClearOfFighter(Vector3 pos) =>
        PlayerGone || Flat(pos - MainPlayer!.Transform.Position).Length() > DistanceToFollow + SpotClearOfFighter;

    /// <summary>Goes back to the spot, or after a nearby living player; strikes once within the weapon's reach.</summary>
    public void Hide()
    {
        if (ControlledPlayer is null)
        {
            return;
        }
        var own = OwnPosition();
        var toSpot = Flat(HidePosition - own);
        // Within one frame's run of the spot it stops, so it never overshoots.
        ControlledPlayer.Move(toSpot.Length() > Time.DeltaTime * ControlledPlayer.MoveSpeed ? toSpot : Vector3.Zero);
        var toPlayer = Flat(PlayerPosition() - own);
        var distance = toPlayer.Length();
        if (distance < DistanceToFollow && PlayerAlive)
        {
            ControlledPlayer.Move(toPlayer);
            if (distance < WeaponReach)
            {
                attackDirection = toPlayer;
                StartAmbushStrike();
                AIState = HoldMoveState;
            }
        }
    }

    /// <summary>The ambusher's own strike: shorter than the shared one, led by the weapon's wind-up, then a fixed recovery and back to the spot.</summary>
    private void StartAmbushStrike() =>
        StartSequence(strike.IsRunning ? strike = new StrikeRoutine(this) : strike);

    private StrikeRoutine strike;
    private RecoveryRoutine recovery;

    public AmbushAI()
    {
        strike = new StrikeRoutine(this);
        recovery = new RecoveryRoutine(this);
    }

    private sealed class StrikeRoutine(AmbushAI ai) : Routine
    {
        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                if (ai.ControlledPlayer is not null && ai.attackDirection.LengthSquared() > 1e-12f)
                {
                    ai.ControlledPlayer.Transform.Rotation = Rotations.LookRotation(ai.attackDirection, Vector3.UnitY);
                }
                var lead = Math.Clamp(StrikeLeadTime - ai.WindUpTime, 0, MaxStrikeWait);
                if (lead > 0)
                {
                    ai.WindingUp = true;
                    return Wait.Seconds(lead);
                }
            }
            else
            {
                ai.WindingUp = false;
            }
            ai.ControlledPlayer?.Attack(ai.attackDirection, null);
            ai.StartSequence(ai.recovery.IsRunning ? ai.recovery = new RecoveryRoutine(ai) : ai.recovery);
            return null;
        }
    }

    private sealed class RecoveryRoutine(AmbushAI ai) : Routine
    {
        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                return Wait.Seconds(RecoveryWait);
            }
            ai.AIState = ai.HideState;
            return null;
        }
    }

    // After a stagger it hides again; the strike it was winding up is gone.
    protected override AIStateDelegate StateAfterStagger => HideState;

    private float WeaponReach => ControlledPlayer?.CurrWeapon?.AttackDistance ?? 0;

    /// <summary>A point drawn inside the unit sphere, made a unit direction.</summary>
    private Vector3 RandomDirection()
    {
        while (true)
        {
            var p = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            var lengthSquared = p.LengthSquared();
            if (lengthSquared <= 1f && lengthSquared > 1e-10f)
            {
                return p / MathF.Sqrt(lengthSquared);
            }
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>Jumps there at once, without walking.</summary>
    private void PlaceAt(Vector3 position) => (ControlledPlayer?.Transform ?? Transform).Position = position;

    private AIStateDelegate? hideStateMade;

    /// <summary><see cref="Hide"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate HideState => hideStateMade ??= Hide;
}
