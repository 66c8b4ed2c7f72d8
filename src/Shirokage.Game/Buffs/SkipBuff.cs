using Shirokage.Game.Run;

namespace Shirokage.Game.Buffs;

/// <summary>Starts the run on level <see cref="BaseBuff.BuffValue"/>, with the skipped levels' pools and cover applied.</summary>
public sealed class SkipBuff : BaseBuff
{
    public SkipBuff()
        : base(BuffDatabase.BuffType.Skip)
    {
    }

    public override void InitializeBuffOnNewGame() =>
        ConsumeWith(SetNextLevel, ReduceBuffCount, OnFinishInit, AddToBroughtBuffs);

    public void SetNextLevel() => GameManager._Instance?.GoToLevel(BuffValue);
}
