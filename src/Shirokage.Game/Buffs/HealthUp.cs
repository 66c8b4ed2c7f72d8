using Shirokage.Game.Run;

namespace Shirokage.Game.Buffs;

/// <summary>
/// Adds <see cref="BaseBuff.BuffValue"/> points of health to the player's character once, when it is
/// consumed; the health events carry it to the HUD's pips. A revive gives back only the normal health.
/// </summary>
public sealed class HealthUp : BaseBuff
{
    public HealthUp()
        : base(BuffDatabase.BuffType.HealthUp)
    {
    }

    public override void InitializeBuffOnNewGame()
    {
        ActiveOnRevive = false;
        ConsumeWith(IncreaseHealth, ReduceBuffCount, OnFinishInit, AddToBroughtBuffs);
    }

    public void IncreaseHealth()
    {
        BuffCount = Math.Clamp(BuffCount, 0, MaxBuffCount);
        if (PlayerCharacter is { } character)
        {
            character.Health += BuffValue;
        }
    }
}
