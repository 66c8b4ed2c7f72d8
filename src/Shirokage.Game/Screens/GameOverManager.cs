namespace Shirokage.Game.Screens;

/// <summary>The game-over screen, switched by the phase controller when the player's character dies.</summary>
public class GameOverManager : BaseUIManager
{
    /// <summary>Best kill count of the current run's kind, against which a run plays the high-score sound.</summary>
    public int HighScore;

    /// <summary>Whether the player's character was attacking when it died; set by the character's death.</summary>
    public bool PlayerAttackingOnDeath;
}
