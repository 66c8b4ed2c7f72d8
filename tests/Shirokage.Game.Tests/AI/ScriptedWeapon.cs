using System.Numerics;
using Shirokage.Game.Character;

namespace Shirokage.Game.Tests.AI;

/// <summary>
/// A weapon that records each strike it is asked for (game time and direction) instead of sweeping
/// the arena. Its attack holds the owner's attacking flag for the recovery time, as a real cycle does,
/// and a cancel clears it.
/// </summary>
internal sealed class ScriptedWeapon : BaseWeapon
{
    private double attackEnds = double.NegativeInfinity;

    public ScriptedWeapon(float windUp, float recovery, float reach)
    {
        WindUpTime = windUp;
        RecoveryTime = recovery;
        AttackDistance = reach;
    }

    public List<(double Time, Vector3 Direction)> Strikes { get; } = [];

    /// <summary>How long a strike keeps the owner attacking; by default its recovery time.</summary>
    public float? HoldTime { get; set; }

    public override void StartAttackAnim(Vector3 direction, PlayerMovement? newTarget)
    {
        var owner = OwningPlayer!;
        var now = owner.World.Time.GameTime;
        Strikes.Add((now, direction));
        owner.isAttacking = true;
        attackEnds = now + (HoldTime ?? RecoveryTime);
    }

    public override void Update()
    {
        if (OwningPlayer is { isAttacking: true } owner && owner.World.Time.GameTime >= attackEnds)
        {
            owner.isAttacking = false;
        }
    }

    public override void CancelAttack()
    {
        if (OwningPlayer is { } owner)
        {
            owner.isAttacking = false;
        }
    }
}
