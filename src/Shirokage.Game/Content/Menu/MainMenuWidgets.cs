using Shirokage.Engine.UI;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Menu;

/// <summary>The main menu's screen component and the widgets a player (or a test) presses.</summary>
public sealed record MainMenuWidgets(MainMenuManager Menu, Label Title, Button Start, Button Leaderboard, Button Shop, Button Weapons);
