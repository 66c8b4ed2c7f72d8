namespace Shirokage.Game.Run;

/// <summary>
/// The frame's fixed order for the kinds whose work the rest reads in the same frame: the run controller
/// (hidden flag, counters), then the player's steering, which reads last frame's input and starts the
/// strike, then every character, which ticks its weapon (so a release strikes on the very next frame),
/// then every enemy behaviour; everything else follows in creation order.
/// </summary>
public static class FramePlaces
{
    public const int RunController = -200;
    public const int Steering = -100;
    public const int Character = -50;
    public const int EnemyBehaviour = -40;
}
