// PLACEHOLDER: replaced by the owner of this class.
using Shirokage.Game.Screens;

namespace Shirokage.Game.Buffs;

/// <summary>A screen switched by the phase controller; its widgets and behaviour come with its own work.</summary>
public class BuffSelectManager : BaseUIManager
{}
