using Shirokage.Game.Buffs;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>Makes the buff object of a static buff record, with no units owned yet.</summary>
    public static BaseBuff CreateBuff(BuffData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The four kinds get their own classes with their effects; until a kind has one it is a plain
        // buff without effect, which is also what a record of any other kind makes.
        var buff = new BaseBuff
        {
            Image = data.UIImage,
            Name = data.Name,
            Description = data.Description,
            BuffType = data.Type,
            Price = data.Price,
            BuffValue = data.BuffValue,
            BuffID = data.BuffID,
            BuffCount = 0,
        };
        return buff;
    }
}
