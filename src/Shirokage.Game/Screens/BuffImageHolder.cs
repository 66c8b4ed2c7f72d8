using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;

namespace Shirokage.Game.Screens;

/// <summary>
/// One icon slot of the HUD's buff row: the icon, which sits in a slot object of its own inside the row,
/// and the buff it shows.
/// </summary>
public sealed class BuffImageHolder(Image imageObject, BaseBuff buffData)
{
    public Image ImageObject = imageObject ?? throw new ArgumentNullException(nameof(imageObject));
    public BaseBuff buffData = buffData;
}
