using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// Tells when what lies on the floor is to go: a new level is built, or a new run starts (its kill count
/// begins again). One per thing that leaves marks on the floor.
/// </summary>
internal struct LevelFloorWatch
{
    private int level;
    private int kills;
    private bool seen;

    /// <summary>True when the floor should be cleared since the last look.</summary>
    public bool Cleared(GameManager run)
    {
        var cleared = !seen || run.CurrLevel != level || run.EnemiesKilled < kills;
        seen = true;
        level = run.CurrLevel;
        kills = run.EnemiesKilled;
        return cleared;
    }
}
