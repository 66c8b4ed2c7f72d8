using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Release;

/// <summary>
/// A test of the unpacked Linux player package that <see cref="PackageFolder.Variable"/> names (CI builds
/// it with build/release): skipped with the reason where none is named or there is no display, except
/// under CI=true, where a missing package is a failure.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "The player package is tested on Linux.";
        }
        else if (!RaylibHost.HasDisplay)
        {
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to test the package.";
        }
        else if (PackageFolder.Path is null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = $"No package: build one (build/release --only linux-x64), unpack it and name its folder in {PackageFolder.Variable}.";
        }
    }
}

/// <summary>Where the unpacked package lies.</summary>
internal static class PackageFolder
{
    public const string Variable = "SHIROKAGE_PACKAGE_DIR";

    public static string? Path => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } folder ? folder : null;
}
