using Shirokage.Backend.Contracts;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// The game's version as the build stamped it on the assembly. A run record carries it, because a run
/// replays exactly only on the simulation that played it.
/// </summary>
public static class GameVersion
{
    /// <summary>The version of this build of the game; "unknown" when the assembly carries none.</summary>
    public static string Current { get; } = ProductVersion.Of(typeof(GameVersion).Assembly);
}
