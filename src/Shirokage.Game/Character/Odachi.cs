namespace Shirokage.Game.Character;

/// <summary>
/// The odachi: reach, aim angle and timing of its attack cycle, its models and its unlock rule.
/// Its strike is added with the rest of its attack.
/// </summary>
public sealed class Odachi : BaseWeapon
{
    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        WindUpTime = 0.2f;
        RecoveryTime = 0.3f;
        AttackDistance = 3;
        AimAssistAngle = 75;
        AttachModels();
    }

    public override bool CheckAvailable() => CheckUnlockRule(WeaponUnlockRule.Odachi);

    public override bool SetUnlock() => ApplyUnlockRule(WeaponUnlockRule.Odachi);
}
