namespace Shirokage.Game.Character;

/// <summary>
/// The naginata: reach, aim angle and timing of its attack cycle, its models and its unlock rule.
/// Its strike is added with the rest of its attack.
/// </summary>
public sealed class Naginata : BaseWeapon
{
    public override void Initialize(PlayerMovement thePlayer)
    {
        base.Initialize(thePlayer);
        WindUpTime = 0.2f;
        RecoveryTime = 0.3f;
        AttackDistance = 5;
        AimAssistAngle = 75;
        AttachModels();
    }

    public override bool CheckAvailable() => CheckUnlockRule(WeaponUnlockRule.Naginata);

    public override bool SetUnlock() => ApplyUnlockRule(WeaponUnlockRule.Naginata);
}
