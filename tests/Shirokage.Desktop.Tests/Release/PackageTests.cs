using System.Diagnostics;
using System.Runtime.InteropServices;
using Shirokage.Desktop.Tests.Startup;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Game.Content.Splash;

namespace Shirokage.Desktop.Tests.Release;

/// <summary>
/// The Linux player package as a player gets it: unpacked in a folder of its own and run with no .NET
/// on the PATH, nothing of the developer's environment and an empty data folder.
/// </summary>
public sealed partial class PackageTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("shirokage-player-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [PackageFact]
    public void The_unpacked_package_answers_its_version_shows_the_login_panel_and_ends_on_SIGTERM()
    {
        var folder = PackageFolder.Path;
        Assert.True(folder is not null, $"CI builds the player package first and names its folder in {PackageFolder.Variable}.");
        var program = Path.Combine(folder, "Shirokage");
        Assert.True(File.Exists(program), $"No program in the package: {program}");

        using (var asked = Start(program, "--version"))
        {
            var (output, error) = Wait(asked, TimeSpan.FromSeconds(30));
            Assert.Equal(0, asked.ExitCode);
            Assert.Matches(@"^Shirokage \d+\.\d+\.\d+\S*$", output.Trim());
            Assert.Equal("", error);
        }

        // The first start of a player: the login panel, once the logo has been drawn.
        var shot = Path.Combine(home, "login-panel.png");
        using (var shown = Start(program, "--screenshot", shot, "--frames", ((int)(SplashLogoAnimation.Duration * 60) + 40).ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            var (output, error) = Wait(shown, TimeSpan.FromSeconds(90));
            Assert.Equal(0, shown.ExitCode);
            Assert.Equal("", output);
            Assert.All(error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                line => Assert.Equal("[Warning] No sound device: the game runs silent.", line));
        }
        StartupWindowTests.AssertLoginPanel(Screenshot.Load(shot));

        using var running = Start(program);
        try
        {
            var log = Path.Combine(home, "data", "Shirokage", "Shirokage.log");
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60) && !running.HasExited && !ReadShared(log).Contains("The embedded game service listens", StringComparison.Ordinal))
            {
                Thread.Sleep(50);
            }
            // A few frames of the window before the signal.
            Thread.Sleep(1500);
            Assert.False(running.HasExited, "The game ended by itself.");
            Assert.Equal(0, Kill(running.Id, 15));
            Assert.True(running.WaitForExit(TimeSpan.FromSeconds(15)), "The game kept running after SIGTERM.");
            Assert.Equal(0, running.ExitCode);
            Assert.DoesNotContain("[Error]", ReadShared(log), StringComparison.Ordinal);
        }
        finally
        {
            if (!running.HasExited)
            {
                running.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>The program with only what a desktop session gives it: the display, a home and no PATH to .NET.</summary>
    private Process Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        var display = info.Environment["DISPLAY"];
        var authority = info.Environment["XAUTHORITY"];
        info.Environment.Clear();
        info.Environment["DISPLAY"] = display;
        if (authority is not null)
        {
            info.Environment["XAUTHORITY"] = authority;
        }
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        var emptyBin = Directory.CreateDirectory(Path.Combine(home, "bin")).FullName;
        info.Environment["PATH"] = emptyBin;
        var process = Process.Start(info) ?? throw new InvalidOperationException("The packaged game did not start.");
        process.StandardInput.Close();
        return process;
    }

    private static (string Output, string Error) Wait(Process process, TimeSpan limit)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The packaged game did not end.");
        }
        return (output.Result, error.Result);
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
