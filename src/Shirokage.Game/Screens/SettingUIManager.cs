namespace Shirokage.Game.Screens;

/// <summary>The settings screen, opened by its own buttons rather than by a phase.</summary>
public class SettingUIManager : BaseUIManager;
