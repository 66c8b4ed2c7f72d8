// Game data start-up: the owner of the start-up reads (start weapon, unlocks, catalog or offline buff
// list, inventory) fills this part in. Until then the lists exist and a handing-over copy still removes
// itself at start-up.
using Shirokage.Backend.Contracts;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    protected override void OnStart()
    {
        if (DestroyOnStart)
        {
            World.Destroy(SceneObject);
        }
    }

    /// <summary>Makes the buff lists if missing, then reads the prices.</summary>
    public void GetGameData()
    {
        BroughtBuffs ??= [];
        BuffsList ??= [];
    }

    /// <summary>The bundles that can be bought only once.</summary>
    public void SetOneTimePurchaseBundles() => OneTimePurchaseBundles = [CatalogConventions.StartBundleId];
}
