using Shirokage.Game.Run;

namespace Shirokage.Game.Buffs;

/// <summary>
/// Multiplies the damage of the player's weapon by the whole part of <see cref="BaseBuff.BuffValue"/> / 100
/// (200 doubles it) for the whole run, again after a revive.
/// </summary>
public sealed class DamageBuff : BaseBuff
{
    public DamageBuff()
        : base(BuffDatabase.BuffType.DoubleDamage)
    {
    }

    /// <summary>The whole-number damage factor; below 1 the buff leaves the damage alone.</summary>
    private int Factor => BuffValue / 100;

    public override void InitializeBuffOnNewGame() =>
        ConsumeWith(RunBuff, ReduceBuffCount, OnFinishInit, AddToBroughtBuffs);

    public override void RunBuff()
    {
        if (Factor >= 1 && PlayerCharacter?.CurrWeapon is { } weapon)
        {
            weapon.Damage *= Factor;
        }
    }

    public override void RemoveBuff()
    {
        if (Factor >= 1 && PlayerCharacter?.CurrWeapon is { } weapon)
        {
            weapon.Damage /= Factor;
        }
    }
}
