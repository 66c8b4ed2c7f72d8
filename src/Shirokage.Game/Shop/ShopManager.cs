// PLACEHOLDER: replaced by the owner of this class.
using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>A screen switched by the phase controller; its widgets and behaviour come with its own work.</summary>
public class ShopManager : BaseUIManager
{
    /// <summary>Opens on the buff panel when set, on the weapon panel otherwise.</summary>
    public bool OnUpgrade;
}
