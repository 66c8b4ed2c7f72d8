// Enemy roster and spawning: the owner of the roster (enemy types by category, their templates, speeds
// and attack delays, introductions at fixed levels) fills this part in.
namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>
    /// Jumps to a level: the skipped levels apply their introductions and cover tightening without making
    /// an enemy, then the level itself is built completely.
    /// </summary>
    public void GoToLevel(int level)
    {
        IterativeCreate = true;
        while (CurrLevel < level - 1)
        {
            CurrLevel += 1;
            ApplySkippedLevelIntroduction();
            RunWhiteCalculation();
        }
        IterativeCreate = false;
        ChangeLevel(level);
        CreateRandomArena();
    }

    /// <summary>The level's schedule entry (counts and pools) while it is skipped.</summary>
    partial void ApplySkippedLevelIntroduction();
}
