namespace Shirokage.Game.Buffs;

/// <summary>One row of the selection screen and the buff it offers.</summary>
public readonly record struct BuffToggleClass(ToggleUIElement ToggleElement, BaseBuff buffData);
