using Shirokage.Engine.Device;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;

namespace Shirokage.Engine;

public sealed class GameWorldOptions
{
    /// <summary>Seed of the game's random source; tests fix it, the host draws one.</summary>
    public ulong Seed { get; init; } = 1;
    public Log? Log { get; init; }

    /// <summary>
    /// The world keeps registered instances of its own (a replay beside the game, or one of many replays
    /// a service checks at once): its frames and <see cref="GameWorld.EnterScope"/> see only its own.
    /// </summary>
    public bool IsolatedInstances { get; init; }

    /// <summary>The device's preference store; an in-memory one when not given.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Device facts; fixed test values when not given.</summary>
    public DeviceInfo? Device { get; init; }
}
