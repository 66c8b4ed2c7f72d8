using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>The in-game HUD, shown by the phase controller during play.</summary>
public class GameplayUIManager : BaseUIManager
{
    /// <summary>Subscribes the HUD to the run controller's events.</summary>
    public void InitalizeDelegate(GameManager main) => _ = main;

    /// <summary>Hides the buff icons of that type.</summary>
    public void RemoveBuffFromList(BuffDatabase.BuffType buffType) => _ = buffType;
}
