using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Shirokage.Bench.Startup;

/// <summary>
/// The game's program and the bare Raylib-cs program (build/BareWindow) published from the repository
/// the bench was built in, both as build/release ships the game for this platform (Native AOT on
/// Linux, trimmed and precompiled elsewhere, self-contained), so each starts as a player's copy would.
/// </summary>
internal static class ShippedBuild
{
    /// <summary>Publishes both into folders of <paramref name="home"/>.</summary>
    public static async Task<(Launch Game, Launch Bare)> PublishAsync(string home)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Shirokage.slnx")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException("The repository the bench was built in was not found; start it with --as-built.");
        }
        var rid = RuntimeInformation.RuntimeIdentifier;
        // As build/release chooses: Native AOT cannot cross-compile, so only Linux's package is built with it.
        var build = rid == "linux-x64" ? "aot" : "trimmed-readytorun";
        var executable = OperatingSystem.IsWindows() ? ".exe" : "";
        Console.WriteLine($"publishing the game and the bare program for {rid} ({build})...");
        await PublishOneAsync(Path.Combine(root.FullName, "src", "Shirokage.Desktop"), rid, build, Path.Combine(home, "published"));
        await PublishOneAsync(Path.Combine(root.FullName, "build", "BareWindow"), rid, build, Path.Combine(home, "bare"));
        return (new Launch(Path.Combine(home, "published", "Shirokage" + executable), []), new Launch(Path.Combine(home, "bare", "BareWindow" + executable), []));
    }

    /// <summary>The machine's load over the last minute, as uptime shows it: on a shared machine only ratios within one run compare.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static async Task PublishOneAsync(string project, string rid, string build, string into)
    {
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:ShirokageBuild=" + build, "-p:DebugType=none", "-o", into, "-m:4" })
        {
            publish.ArgumentList.Add(argument);
        }
        using var process = Process.Start(publish) ?? throw new InvalidOperationException("dotnet publish did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"Publishing {Path.GetFileName(project)} failed:\n{await output}{await errors}");
        }
    }
}
