using System.Numerics;

namespace Shirokage.Game.AI;

/// <summary>
/// Approaches in legs: runs to a random point near the player and, only at the end of a leg, either
/// strikes or picks the next point, so its path zig-zags.
/// </summary>
public sealed class ZigZagAI : EnemyController
{
    private const float LegSpread = 6;
    private const float WaypointBound = 14;
    private const float ArrivedDistance = 1;

    /// <summary>The current waypoint; fixed when drawn, vertical part always 0.</summary>
    public Vector3 targetMovement;

    protected override void OnStart()
    {
        base.OnStart();
        StartRecoverySequence();
        if (ControlledPlayer is not null)
        {
            ControlledPlayer.OnDamaged += Staggered;
        }
    }

    // After a stagger it goes on towards the waypoint it had.
    protected override AIStateDelegate StateAfterStagger => ZigZagChaseState;

    protected override void AfterRecovery()
    {
        GenerateTargetMovement();
        AIState = ZigZagChaseState;
    }

    /// <summary>A waypoint up to 6 units from the player on each axis, kept inside the square of ±14.</summary>
    public void GenerateTargetMovement()
    {
        var rx = Random.Range(-LegSpread, LegSpread);
        var rz = Random.Range(-LegSpread, LegSpread);
        var around = PlayerPosition();
        targetMovement = new Vector3(
            Math.Clamp(around.X + rx, -WaypointBound, WaypointBound),
            0,
            Math.Clamp(around.Z + rz, -WaypointBound, WaypointBound));
    }

    /// <summary>Runs to the waypoint; at its end strikes if the player is within reach, else draws the next leg.</summary>
    public void ZigZagChase()
    {
        if (ControlledPlayer is null)
        {
            return;
        }
        var own = OwnPosition();
        var toWaypoint = Flat(targetMovement - own);
        var toPlayer = PlayerPosition() - own;
        ControlledPlayer.Move(toWaypoint);
        if (toWaypoint.Length() >= ArrivedDistance)
        {
            return;
        }
        if (toPlayer.Length() < AttackDistance && PlayerAlive)
        {
            AIState = HoldMoveState;
            StartAttackSequence();
        }
        else
        {
            GenerateTargetMovement();
        }
    }

    private AIStateDelegate? zigZagChaseStateMade;

    /// <summary><see cref="ZigZagChase"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate ZigZagChaseState => zigZagChaseStateMade ??= ZigZagChase;
}
