using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>The buff shop panel of the shop screen: a row per buff, a cart and one confirm.</summary>
public class UpgradeUIManager : BaseUIManager
{
    /// <summary>Creates the rows missing for the run controller's buff list and listens to inventory updates.</summary>
    public virtual void InitUpgradeUI()
    {
    }
}
