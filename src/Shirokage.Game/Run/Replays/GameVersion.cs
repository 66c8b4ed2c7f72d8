using System.Reflection;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// The game's version as the build stamped it on the assembly (its informational version). A run record
/// carries it, because a run replays exactly only on the simulation that played it.
/// </summary>
public static class GameVersion
{
    /// <summary>The version of this build; "unknown" when the assembly carries none.</summary>
    public static string Current { get; } = Read(typeof(GameVersion).Assembly);

    /// <summary>The informational version of <paramref name="assembly"/>.</summary>
    public static string Read(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(version) ? "unknown" : version;
    }
}
