using System.Reflection;

namespace Shirokage.Backend.Contracts;

/// <summary>
/// The product's version as the build stamped it on every assembly (build/Version.props): the release
/// tag with the commits since it and the commit, for example "0.2.0+5.1a2b3c4". The game, the service
/// and the tools that read a run's record all name the same string.
/// </summary>
public static class ProductVersion
{
    /// <summary>The version of the build this process runs.</summary>
    public static string Current { get; } = Of(typeof(ProductVersion).Assembly);

    /// <summary>The version stamped on <paramref name="assembly"/>, or "unknown" for one built without it.</summary>
    public static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var stamped = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(stamped) ? "unknown" : stamped;
    }
}
