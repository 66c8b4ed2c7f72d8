namespace Shirokage.Engine.Storage;

/// <summary>
/// Where the game keeps what must survive restarts (preferences, the device identifier, logs, the
/// embedded backend's database): the XDG data home (or ~/.local/share) on Linux, the local application
/// data folder elsewhere, each with a "Shirokage" subfolder.
/// </summary>
public static class UserDataFolder
{
    public const string AppFolderName = "Shirokage";

    /// <summary>The folder for this user, created if missing.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, create: true);

    /// <summary>The folder as the given environment names it; tests pass their own lookup.</summary>
    public static string Resolve(Func<string, string?> environment, bool create = true)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var folder = Path.Combine(DataHome(environment), AppFolderName);
        if (create)
        {
            Directory.CreateDirectory(folder);
        }
        return folder;
    }

    private static string DataHome(Func<string, string?> environment)
    {
        // The XDG rules ignore a relative data home.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            return Path.Combine(home, ".local", "share");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
    }
}
