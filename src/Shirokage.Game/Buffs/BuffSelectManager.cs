using Shirokage.Game.Screens;

namespace Shirokage.Game.Buffs;

/// <summary>The buff selection screen, shown before a run when the player owns buffs.</summary>
public class BuffSelectManager : BaseUIManager;
