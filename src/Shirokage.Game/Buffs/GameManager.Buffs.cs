using Shirokage.Game.Buffs;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>Makes the buff object of a static buff record, with no units owned yet.</summary>
    public static BaseBuff CreateBuff(BuffData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A record of any other kind makes a plain buff without effect.
        BaseBuff buff = data.Type switch
        {
            BuffDatabase.BuffType.HealthUp => new HealthUp(),
            BuffDatabase.BuffType.DoubleDamage => new DamageBuff(),
            BuffDatabase.BuffType.Retry => new RetryBuff(),
            BuffDatabase.BuffType.Skip => new SkipBuff(),
            _ => new BaseBuff(),
        };
        buff.Image = data.UIImage;
        buff.Name = data.Name;
        buff.Description = data.Description;
        buff.BuffType = data.Type;
        buff.Price = data.Price;
        buff.BuffValue = data.BuffValue;
        buff.BuffID = data.BuffID;
        buff.BuffCount = 0;
        return buff;
    }
}