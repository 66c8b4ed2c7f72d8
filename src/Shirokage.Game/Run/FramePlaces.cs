namespace Shirokage.Game.Run;

/// <summary>
/// The frame's fixed order for the kinds whose work the rest reads in the same frame: the run controller
/// (hidden flag, counters), then the player's steering, which reads last frame's input and starts the
/// strike, then every other component (characters tick their weapons), so a release strikes on the very
/// next frame.
/// </summary>
public static class FramePlaces
{
    public const int RunController = -200;
    public const int Steering = -100;
}
