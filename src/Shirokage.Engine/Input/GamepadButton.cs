namespace Shirokage.Engine.Input;

/// <summary>The gamepad buttons the game reacts to, named by their place rather than their label.</summary>
public enum GamepadButton
{
    /// <summary>The lower of the four face buttons.</summary>
    South,

    /// <summary>The right one of the two small middle buttons.</summary>
    Start,
}
