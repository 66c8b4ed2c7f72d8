namespace Shirokage.Game.Character;

/// <summary>
/// The bow: reach, aim angle and timing of its attack cycle, its models and its unlock rule.
/// Its strike is added with the rest of its attack.
/// </summary>
public sealed class Bow : BaseWeapon
{
    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        WindUpTime = 0.3f;
        RecoveryTime = 0.4f;
        AttackDistance = 25;
        AimAssistAngle = 45;
        AttachModels();
    }

    public override bool CheckAvailable() => CheckUnlockRule(WeaponUnlockRule.Bow);

    public override bool SetUnlock() => ApplyUnlockRule(WeaponUnlockRule.Bow);
}
