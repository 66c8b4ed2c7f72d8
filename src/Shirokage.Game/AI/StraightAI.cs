namespace Shirokage.Game.AI;

/// <summary>Runs straight at the player and strikes when close; always knows where the player is.</summary>
public sealed class StraightAI : EnemyController
{
    protected override void OnStart()
    {
        base.OnStart();
        // The recovery doubles as the opening delay: a new enemy stands still a moment before it runs.
        StartRecoverySequence();
        if (ControlledPlayer is not null)
        {
            ControlledPlayer.OnDamaged += Staggered;
        }
    }

    protected override AIStateDelegate StateAfterStagger => ChasingState;

    protected override void AfterRecovery() => AIState = ChasingState;

    /// <summary>Runs at the player (full speed until within a unit) and attacks once within reach.</summary>
    public void Chasing()
    {
        if (ControlledPlayer is null || PlayerGone)
        {
            HoldMove();
            return;
        }
        var offset = PlayerPosition() - OwnPosition();
        ControlledPlayer.Move(offset);
        if (offset.Length() < AttackDistance && PlayerAlive)
        {
            AIState = HoldMoveState;
            StartAttackSequence();
        }
    }

    private AIStateDelegate? chasingStateMade;

    /// <summary><see cref="Chasing"/> as a state, made once, so a transition allocates nothing.</summary>
    private AIStateDelegate ChasingState => chasingStateMade ??= Chasing;
}
