namespace Shirokage.Game.Screens;

/// <summary>The leaderboard screen, opened from the main menu.</summary>
public class LeaderboardManager : BaseUIManager;
