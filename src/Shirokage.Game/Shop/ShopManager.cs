using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>The shop screen, opened from the main menu on its buff panel or its weapon panel.</summary>
public class ShopManager : BaseUIManager
{
    /// <summary>Opens on the buff panel when set, on the weapon panel otherwise.</summary>
    public bool OnUpgrade;
}
