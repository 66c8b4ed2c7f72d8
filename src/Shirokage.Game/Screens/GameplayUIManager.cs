// PLACEHOLDER: replaced by the owner of this class.
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>A screen switched by the phase controller; its widgets and behaviour come with its own work.</summary>
public class GameplayUIManager : BaseUIManager
{
    /// <summary>Subscribes the HUD to the run controller's events.</summary>
    public void InitalizeDelegate(GameManager main) => _ = main;

    /// <summary>Hides the buff icons of that type.</summary>
    public void RemoveBuffFromList(BuffDatabase.BuffType buffType) => _ = buffType;
}
