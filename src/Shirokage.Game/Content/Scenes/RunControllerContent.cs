using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// The run controller with the game's content: the first arena, the cover discs, the enemies' template,
/// look, models and weapon delays. The scene's own references (player, floor, walls) are its builder's.
/// </summary>
public static class RunControllerContent
{
    public static GameManager Create() => new()
    {
        FirstArea = FirstArenaTemplate.Create(),
        EnemyPrefab = EnemyTemplates.Create(),
        WhitePrefab = WhiteAreaTemplate.Create(),
        BlackEnemyMat = EnemyLook.BlackEnemyMat(),
        enemyModels = EnemyModels.Build(),
        WakizashiDelayAdjustment = EnemyModels.WakizashiDelayAdjustment,
        NaginataDelayAdjustment = EnemyModels.NaginataDelayAdjustment,
        OdachiDelayAdjustment = EnemyModels.OdachiDelayAdjustment,
    };
}
