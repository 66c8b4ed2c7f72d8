// PLACEHOLDER: replaced by the owner of this class.

namespace Shirokage.Game.Screens;

/// <summary>A screen switched by the phase controller; its widgets and behaviour come with its own work.</summary>
public class GameOverManager : BaseUIManager
{
    /// <summary>Best kill count of the current run's kind, against which a run plays the high-score sound.</summary>
    public int HighScore;
}
