// PLACEHOLDER: replaced by the owner of this class.

namespace Shirokage.Game.Screens;

/// <summary>A screen switched by the phase controller; its widgets and behaviour come with its own work.</summary>
public class GameOverManager : BaseUIManager
{}
